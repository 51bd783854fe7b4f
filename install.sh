#!/usr/bin/env bash
# Builds the native (NativeAOT) game and installs it with its desktop entry, icons, AppStream
# metainfo and man page; or removes exactly what an earlier install put there.
set -euo pipefail
cd "$(dirname "$0")"

usage() {
  cat <<'TEXT'
Usage: ./install.sh [--prefix DIR] [--uninstall] [--from DIR]
  --prefix DIR   where to install (default ~/.local; /usr/local for every user)
  --uninstall    remove what an install to that prefix put there
  --from DIR     install an already published native build instead of building one
TEXT
}

PREFIX="$HOME/.local" UNINSTALL=0 FROM=""
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix) [ $# -ge 2 ] || { echo "install.sh: --prefix needs a directory." >&2; exit 2; }; PREFIX="$2"; shift 2 ;;
    --prefix=*) PREFIX="${1#--prefix=}"; shift ;;
    --from) [ $# -ge 2 ] || { echo "install.sh: --from needs a directory." >&2; exit 2; }; FROM="$2"; shift 2 ;;
    --from=*) FROM="${1#--from=}"; shift ;;
    --uninstall) UNINSTALL=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'." >&2; usage >&2; exit 2 ;;
  esac
done
[ -n "$PREFIX" ] || { echo "install.sh: --prefix needs a directory." >&2; exit 2; }
made_prefix=""
if [ "$UNINSTALL" = 0 ] && [ ! -d "$PREFIX" ]; then mkdir -p "$PREFIX"; made_prefix=1; fi
[ -d "$PREFIX" ] || { echo "install.sh: $PREFIX does not exist." >&2; exit 1; }
PREFIX="$(cd "$PREFIX" && pwd)"

ID=org.boxfall.Boxfall
LIBDIR="$PREFIX/lib/boxfall"
MANIFEST="$LIBDIR/installed-files"
# Where software centres fetch the screenshot from; a packager with its own copy sets this.
SCREENSHOT_URL="${BOXFALL_SCREENSHOT_URL:-https://boxfall.org/screenshots/casual.png}"

refresh_caches() {
  # Only caches that are already there: a new cache would be a file the uninstall leaves behind.
  if [ -f "$PREFIX/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
    gtk-update-icon-cache -q -t -f "$PREFIX/share/icons/hicolor" || true
  fi
  if [ -f "$PREFIX/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null; then
    update-desktop-database -q "$PREFIX/share/applications" || true
  fi
}

if [ "$UNINSTALL" = 1 ]; then
  if [ ! -f "$MANIFEST" ]; then
    echo "install.sh: nothing of Boxfall is installed in $PREFIX ($MANIFEST is missing)." >&2
    exit 1
  fi
  # Files first, then the folders the install made, deepest first, each only if it is empty.
  dirs=$(grep '^d ' "$MANIFEST" | cut -c3- | sort -r || true)
  while IFS= read -r line; do
    case "$line" in f\ *) rm -f -- "${line#f }" ;; esac
  done < "$MANIFEST"
  while IFS= read -r d; do
    [ -n "$d" ] && rmdir -- "$d" 2>/dev/null || true
  done <<< "$dirs"
  refresh_caches
  echo "Boxfall removed from $PREFIX"
  exit 0
fi

if [ -z "$FROM" ]; then
  case "$(uname -m)" in
    x86_64) RID=linux-x64 ;;
    aarch64|arm64) RID=linux-arm64 ;;
    *) echo "install.sh: no native build for $(uname -m)." >&2; exit 1 ;;
  esac
  command -v dotnet >/dev/null || { echo "install.sh: building needs the .NET 10 SDK (dotnet); see the README." >&2; exit 1; }
  command -v clang >/dev/null || { echo "install.sh: the native build links with clang: apt-get install clang zlib1g-dev" >&2; exit 1; }
  FROM="artifacts/publish/$RID"
  echo "building the native game into $FROM"
  dotnet publish src/Boxfall.Desktop -c Release -r "$RID" -p:PublishAot=true -o "$FROM" -v quiet -nologo
fi
[ -x "$FROM/Boxfall.Desktop" ] || { echo "install.sh: $FROM has no native Boxfall.Desktop." >&2; exit 1; }

VERSION="$("$FROM/Boxfall.Desktop" --version | awk '{print $2}')"
DATE="$(git log -1 --format=%cs 2>/dev/null || date +%Y-%m-%d)"

# A reinstall first takes away the old files, so nothing stale stays behind.
[ -f "$MANIFEST" ] && "$0" --prefix "$PREFIX" --uninstall >/dev/null

entries=()
[ -n "$made_prefix" ] && entries+=("d $PREFIX")
makedir() {
  # Records each folder it makes, so the uninstall removes only those.
  local d="$1" missing=()
  while [ ! -d "$d" ]; do missing+=("$d"); d="$(dirname "$d")"; done
  mkdir -p "$1"
  for d in "${missing[@]}"; do entries+=("d $d"); done
}
put() { # put SOURCE DEST MODE
  makedir "$(dirname "$2")"
  install -m "$3" "$1" "$2"
  entries+=("f $2")
}
fill() { # fill TEMPLATE DEST: the template with its @NAMES@ filled in
  local tmp
  tmp="$(mktemp)"
  sed -e "s|@BINDIR@|$PREFIX/bin|g" -e "s|@VERSION@|$VERSION|g" -e "s|@DATE@|$DATE|g" -e "s|@SCREENSHOT@|$SCREENSHOT_URL|g" "$1" > "$tmp"
  put "$tmp" "$2" 644
  rm -f "$tmp"
}

# The program, its native libraries and its assets stay together: it finds them beside itself.
put "$FROM/Boxfall.Desktop" "$LIBDIR/boxfall" 755
for lib in "$FROM"/*.so; do put "$lib" "$LIBDIR/$(basename "$lib")" 755; done
while IFS= read -r -d '' f; do put "$f" "$LIBDIR/${f#"$FROM"/}" 644; done < <(find "$FROM/assets" -type f -print0)
makedir "$PREFIX/bin"
ln -sfn "../lib/boxfall/boxfall" "$PREFIX/bin/boxfall"
entries+=("f $PREFIX/bin/boxfall")

fill packaging/$ID.desktop.in "$PREFIX/share/applications/$ID.desktop"
fill packaging/$ID.metainfo.xml.in "$PREFIX/share/metainfo/$ID.metainfo.xml"
fill packaging/boxfall.6 "$PREFIX/share/man/man6/boxfall.6"
put LICENSE "$PREFIX/share/doc/boxfall/LICENSE" 644

# The icons are painted by the game itself, at every size.
icons="$(mktemp -d)"
"$FROM/Boxfall.Desktop" --write-icons "$icons"
while IFS= read -r -d '' f; do put "$f" "$PREFIX/share/icons/hicolor/${f#"$icons"/}" 644; done < <(find "$icons" -type f -print0)
rm -rf "$icons"

entries+=("f $MANIFEST")
printf '%s\n' "${entries[@]}" > "$MANIFEST"
refresh_caches
echo "Boxfall $VERSION installed in $PREFIX: run $PREFIX/bin/boxfall, or find it in the desktop's menu"
case ":$PATH:" in *":$PREFIX/bin:"*) ;; *) echo "($PREFIX/bin is not on PATH)";; esac
