#!/usr/bin/env bash
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
source "$root/scripts/common.sh"
export TICKROOM_DATA_DIR=${TICKROOM_DATA_DIR:-$root/artifacts/data}

usage() {
  cat <<'USAGE'
usage: ./run.sh [command]

  [play] [--port N] [--seconds S]
                                  start the sample backend and open the app against it; the lobby takes
                                  port N (14500), the file server N+1 and the game server N+2; a match lasts
                                  S seconds (45; with no display, 10 on a virtual screen)
  app -hotupdateAddr URL          the app alone; TICKROOM_DATA_DIR overrides its data folder (artifacts/data)
  backend [--port N] [--seconds S]
                                  lobby, hosting process and file server on loopback, with the same defaults
  server --port N --read-pipe NAME --write-pipe NAME
                                  the sample game server alone, for any hosting process
  match [--players N] [--seconds S]
                                  a whole match of N bots (8, at most 8) for S seconds (10), with no window
  pack DIR URL [--lobby HOST:PORT]
                                  write into DIR the update tree to be served at URL; the app's lobby is
                                  HOST:PORT (127.0.0.1:14500)
  selfcheck [bitstream|bytestream|codec|tcp|udp|websocket]
                                  one self-check suite, or all; they use fixed ports, so run one at a time
  bench codec [--rounds N]        the record codec against its peers, judged by the median of N runs (5)
  bench rooms [--players N] [--seconds S] [--rounds R]
                                  a game server under load (8,000 players, 3 rounds of 10 s), beside the
                                  bare transport
  bench rooms --matches N         what a game server keeps of many short matches

Logs go to artifacts/logs, where each one keeps the run before as NAME.previous.log.
USAGE
}

# The app cannot tell a start without its address switch from a normal one, so say here that it will use its built-in
# address; a switch that it passes over or an address that cannot serve, the app names itself.
warn_app_arguments() {
  [[ " $* " == *" -hotupdateAddr "* ]] ||
    echo "tickroom: without -hotupdateAddr URL the app uses its built-in address" >&2
}

start() {
  build
  exec dotnet "$root/artifacts/bin/$1/release/$1.dll" "${@:2}"
}

case ${1:-play} in
  play | --port | --seconds)
    [[ ${1:-} != play ]] || shift
    [[ -n ${DISPLAY:-} ]] || window_packages+=("${virtual_screen_packages[@]}")
    install_packages "${window_packages[@]}"
    start Tickroom.Sample.Backend play "$@"
    ;;
  app)
    warn_app_arguments "${@:2}"
    install_packages "${window_packages[@]}"
    start Tickroom.App "${@:2}"
    ;;
  backend | match | pack) start Tickroom.Sample.Backend "$@" ;;
  server) start Tickroom.Sample.Server "${@:2}" ;;
  selfcheck) start Tickroom.SelfCheck "${@:2}" ;;
  bench) start Tickroom.Bench "${@:2}" ;;
  help | -h | --help) usage ;;
  *)
    usage >&2
    echo "tickroom: $1 is not a command; ./run.sh help lists them" >&2
    exit 2
    ;;
esac
