#!/usr/bin/env bash
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)
source "$root/scripts/common.sh"
export TICKROOM_DATA_DIR=${TICKROOM_DATA_DIR:-$root/artifacts/data}

usage() {
  cat <<'USAGE'
usage: ./run.sh [command]

  [--port N] [--seconds S]        start the sample backend and open the app against it
  app -hotupdateAddr URL          the app alone; TICKROOM_DATA_DIR overrides its data folder
  backend [--port N] [--seconds S]
                                  lobby, hosting process and file server on loopback
  server --port N --read-pipe NAME --write-pipe NAME
                                  the sample game server alone, for any hosting process
  match [--players N] [--seconds S]
                                  a whole match of bots, with no window
  pack DIR URL [--lobby HOST:PORT]
                                  write into DIR the update tree to be served at URL
  selfcheck [bitstream|bytestream|codec|tcp|udp|websocket]
                                  one self-check suite, or all
  bench codec                     the record codec against its peers
  bench rooms [--players N] [--seconds S] [--rounds R]
                                  a game server under load, beside the bare transport
  bench rooms --matches N         what a game server keeps of many short matches
USAGE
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
    install_packages "${window_packages[@]}"
    start Tickroom.App "${@:2}"
    ;;
  backend | match | pack) start Tickroom.Sample.Backend "$@" ;;
  server) start Tickroom.Sample.Server "${@:2}" ;;
  selfcheck) start Tickroom.SelfCheck "${@:2}" ;;
  bench) start Tickroom.Bench "${@:2}" ;;
  help | -h | --help) usage ;;
  *) usage >&2; exit 2 ;;
esac
