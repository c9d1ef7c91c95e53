# What ./run and ./test share. Sourced with $root set to the top of the checkout.

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# What .NET needs (ICU, whose package is named for its version, and certificates, which bring OpenSSL), then what the window needs.
# Sound libraries are used where they are there.
window_packages=('libicu[0-9][0-9]' ca-certificates libx11-6 libxext6 libxcursor1 libxi6 libxfixes3 libxrandr2 libxss1)

# Installs the Debian packages that are missing, or names them when it may not. Other systems are left alone.
need_packages() {
  command -v dotnet >/dev/null || { echo "The .NET 10 SDK is needed: there is no 'dotnet' on the PATH." >&2; exit 1; }
  command -v dpkg-query >/dev/null || return 0
  local package missing=()
  for package in "$@"; do
    [[ $(dpkg-query -W -f='${Status}' "$package" 2>/dev/null) == *"ok installed"* ]] || missing+=("$package")
  done
  ((${#missing[@]})) || return 0
  if ((EUID != 0)); then
    echo "Some packages are missing. Install them with: sudo apt-get install ${missing[*]}" >&2
    exit 1
  fi
  echo "Installing ${missing[*]}" >&2
  apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
}

# Builds a project, unless no source has changed since it was last built here. Says nothing when all goes well.
build() {
  local project=$1 stamp="$root/artifacts/built-${1//\//-}" log
  if [[ -f $stamp && -z $(find "$root"/{src,tools,bench,tests/harness,assets,Directory.*} -newer "$stamp" -print -quit 2>/dev/null) ]]; then
    return
  fi
  echo "Building $project..." >&2
  mkdir -p "$root/artifacts"
  touch "$stamp.new"
  log=$(dotnet build "$root/$project" --configuration Release --verbosity quiet 2>&1) || { echo "$log" >&2; exit 1; }
  mv "$stamp.new" "$stamp"
}
