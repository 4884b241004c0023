# Sourced by ./play and ./test: makes sure the Debian packages they need are installed.
# Installs them when it may (root, or sudo without a password); otherwise prints the exact command and goes on.

ensure_packages() {
    local missing=() pkg
    for pkg in "$@"; do
        dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q 'install ok installed' || missing+=("$pkg")
    done
    [ ${#missing[@]} -eq 0 ] && return 0
    if ! command -v apt-get >/dev/null 2>&1; then
        echo "note: not a Debian-like system; please install the equivalents of: ${missing[*]}" >&2
        return 0
    fi
    local sudo=""
    if [ "$(id -u)" -ne 0 ]; then
        if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
            sudo="sudo"
        else
            echo "note: missing system packages; install them with:" >&2
            echo "  sudo apt-get install -y ${missing[*]}" >&2
            return 0
        fi
    fi
    echo "installing system packages: ${missing[*]}" >&2
    $sudo apt-get update -qq >&2 || true
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2 \
        || echo "note: could not install ${missing[*]}; go on without them" >&2
}

require_dotnet() {
    if ! command -v dotnet >/dev/null 2>&1; then
        echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2
        exit 1
    fi
}
