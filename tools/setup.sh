# What ./run, ./test and bench/run share. Sourced with $root set to the top of the checkout.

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
# A second argument names a function that does the building.
build() {
  local project=$1 builder=${2:-compile} stamp="$root/artifacts/built-${1//\//-}" log
  local sources=("$root"/{src,tools,bench,tests/harness,assets,Directory.*})
  if [[ -f $stamp && -z $(find "${sources[@]}" -newer "$stamp" -print -quit 2>/dev/null) ]]; then
    return
  fi
  echo "Building $project..." >&2
  mkdir -p "$root/artifacts"
  touch "$stamp.new"
  log=$("$builder" "$root/$project" --configuration Release --verbosity quiet 2>&1) || { echo "$log" >&2; exit 1; }
  mv "$stamp.new" "$stamp"
}

compile() { dotnet build "$@"; }

# Native code made ahead of time shortens the start. Where its compiler cannot be fetched, the application does without.
precompile() { dotnet publish "$@" -p:PublishReadyToRun=true >/dev/null || dotnet publish "$@"; }

# Builds the application as players get it, and names its file in $application.
build_application() {
  build src/desktop precompile
  application=$root/artifacts/publish/Halvo.Desktop/release/halvo-controller.dll
}
