# Shared by run.sh and test.sh, which set $root to the checkout.

export DOTNET_NOLOGO=1 DOTNET_CLI_UI_LANGUAGE=en

window_packages=(ffmpeg fonts-noto-cjk libfontconfig1 libgl1 libglx-mesa0 libgl1-mesa-dri
  libxcursor1 libxinerama1 libxi6 libxrandr2)
virtual_screen_packages=(xvfb xauth xdotool)

fail() {
  echo "tickroom: $*" >&2
  exit 1
}

# Installs those of the named Debian packages that are missing. Elsewhere it can only name them.
install_packages() {
  if ! command -v apt-get >/dev/null; then
    command -v ffmpeg >/dev/null || echo "tickroom: install this system's equivalents of: $*" >&2
    return
  fi

  local package missing=() sudo=()
  for package in "$@"; do
    [[ $(dpkg-query -W -f='${db:Status-Status}' "$package" 2>/dev/null) == installed ]] || missing+=("$package")
  done
  ((${#missing[@]})) || return 0

  echo "Installing Debian packages: ${missing[*]}" >&2
  ((EUID == 0)) || sudo=(sudo)
  {
    "${sudo[@]}" apt-get update -qq &&
      "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  } >/dev/null || fail "could not install: ${missing[*]}"
}

# Builds Release, unless nothing has changed since the last build. A deleted file shows as a changed folder.
build() {
  command -v dotnet >/dev/null || fail "the .NET 10 SDK is needed, and dotnet is not on the PATH"

  local stamp=$root/artifacts/built log=$root/artifacts/build.log
  if [[ -e $stamp && -z $(find "$root"/* -path "$root/artifacts" -prune -o -newer "$stamp" -print -quit) ]]; then
    return
  fi

  echo "Building..." >&2
  mkdir -p "$root/artifacts"
  touch "$stamp.next"
  dotnet build "$root/Tickroom.slnx" -c Release -v quiet >"$log" 2>&1 || { cat "$log" >&2; fail "the build failed"; }
  mv "$stamp.next" "$stamp"
}
