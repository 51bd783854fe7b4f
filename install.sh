#!/usr/bin/env bash
# Builds the native (NativeAOT) game and installs it with its desktop entry, icons, AppStream
# metainfo, man page, licences and bill of materials; or removes exactly what an earlier install
# to the same prefix put there.
set -euo pipefail
# A replacement text in ${var//pattern/text} must never stand for the match: paths may hold '&'.
shopt -u patsub_replacement 2>/dev/null || true
cd "$(dirname "$0")"

usage() {
  cat <<'TEXT'
Usage: ./install.sh [--prefix DIR] [--bindir DIR] [--from DIR] [--uninstall]
  --prefix DIR   where the game will live (default ~/.local; /usr/local for every user)
  --bindir DIR   where the boxfall command goes (default PREFIX/bin; relative to PREFIX unless absolute)
  --from DIR     install an already published native build instead of building one
  --uninstall    remove what an install to that prefix put there
Environment:
  DESTDIR        stage the files under this folder, as they will be once copied to PREFIX
  SOURCE_DATE_EPOCH  ignored: every date comes from CHANGELOG.md
TEXT
}

die() { echo "install.sh: $*" >&2; exit "${2:-1}"; }

PREFIX="$HOME/.local" BINDIR="" UNINSTALL=0 FROM="" DESTDIR="${DESTDIR:-}"
while [ $# -gt 0 ]; do
  case "$1" in
    --prefix|--bindir|--from)
      [ $# -ge 2 ] && [ -n "$2" ] || die "$1 needs a directory." 2
      case "$1" in --prefix) PREFIX="$2" ;; --bindir) BINDIR="$2" ;; --from) FROM="$2" ;; esac
      shift 2 ;;
    --prefix=*) PREFIX="${1#--prefix=}"; shift ;;
    --bindir=*) BINDIR="${1#--bindir=}"; shift ;;
    --from=*) FROM="${1#--from=}"; shift ;;
    --uninstall) UNINSTALL=1; shift ;;
    -h|--help) usage; exit 0 ;;
    *) echo "install.sh: unknown option '$1'." >&2; usage >&2; exit 2 ;;
  esac
done
[ -n "$PREFIX" ] || die "--prefix needs a directory." 2
nl=$'\n'
for p in "$PREFIX" "$BINDIR" "$DESTDIR"; do
  case "$p" in *"$nl"*) die "a path with a line break cannot be written in the list of installed files." 2 ;; esac
done
if [ -n "$DESTDIR" ]; then
  # Staged for a package: the prefix is the one of the final system, so it must be absolute.
  case "$PREFIX" in /*) ;; *) die "with DESTDIR, --prefix must be an absolute path." 2 ;; esac
  DESTDIR="$(realpath -m -- "$DESTDIR")"
fi
PREFIX="$(realpath -s -m -- "$PREFIX")"
case "$BINDIR" in "") BINDIR="$PREFIX/bin" ;; /*) BINDIR="$(realpath -s -m -- "$BINDIR")" ;; *) BINDIR="$(realpath -s -m -- "$PREFIX/$BINDIR")" ;; esac

ID=org.boxfall.Boxfall
LIBDIR="$PREFIX/lib/boxfall"
# The paths written into files are the final ones; the files themselves go under DESTDIR.
root() { printf '%s%s' "$DESTDIR" "$1"; }
MANIFEST="$(root "$LIBDIR")/installed-files"

# The manifest names what lies inside the prefix relative to it ("f lib/boxfall/boxfall"), so a
# copied or moved prefix still knows its own files; only a bindir outside the prefix is absolute ("F", "D").
rel() { # rel PATH: PATH as the manifest names it, relative to the prefix
  case "$1" in
    "$PREFIX") printf '%s\n' "." ;;
    "$PREFIX"/*) printf '%s\n' "${1#"$PREFIX"/}" ;;
    *) printf '%s\n' "$1" ;;
  esac
}
inside() { case "$1" in "$PREFIX"|"$PREFIX"/*) return 0 ;; *) return 1 ;; esac; }

refresh_caches() {
  [ -z "$DESTDIR" ] || return 0
  # Only caches that are already there: a new cache would be a file the uninstall leaves behind.
  if [ -f "$PREFIX/share/icons/hicolor/icon-theme.cache" ] && command -v gtk-update-icon-cache >/dev/null; then
    gtk-update-icon-cache -q -t -f "$PREFIX/share/icons/hicolor" || true
  fi
  if [ -f "$PREFIX/share/applications/mimeinfo.cache" ] && command -v update-desktop-database >/dev/null; then
    update-desktop-database -q "$PREFIX/share/applications" || true
  fi
}

uninstall() {
  [ -f "$MANIFEST" ] || die "nothing of Boxfall is installed in $(root "$PREFIX") ($MANIFEST is missing)."
  local base line kind path dirs=()
  base="$(root "$PREFIX")"
  # Files first, then the folders the install made, deepest first, each only if it is empty.
  while IFS= read -r line || [ -n "$line" ]; do
    kind="${line%% *}" path="${line#? }"
    case "$kind" in
      f) rm -f -- "$base/$path" ;;
      F)
        # A command outside the prefix is removed only while it still leads into this prefix:
        # a copy of the prefix must not take away the original's command.
        if [ -L "$(root "$path")" ] && [ "$(realpath -m -- "$(root "$path")")" = "$(realpath -m -- "$(root "$LIBDIR")/boxfall")" ]; then
          rm -f -- "$(root "$path")"
        fi ;;
      d) if [ "$path" = . ]; then dirs+=("$base"); else dirs+=("$base/$path"); fi ;;
      D) dirs+=("$(root "$path")") ;;
    esac
  done < "$MANIFEST"
  if [ ${#dirs[@]} -gt 0 ]; then
    while IFS= read -r d; do rmdir -- "$d" 2>/dev/null || true; done < <(printf '%s\n' "${dirs[@]}" | sort -r)
  fi
}

if [ "$UNINSTALL" = 1 ]; then
  uninstall
  refresh_caches
  echo "Boxfall removed from $(root "$PREFIX")"
  exit 0
fi

# Everything that can fail before a file is written is checked first.
if [ -z "$FROM" ]; then
  case "$(uname -m)" in
    x86_64) RID=linux-x64 ;;
    aarch64|arm64) RID=linux-arm64 ;;
    *) die "no native build for $(uname -m)." ;;
  esac
  command -v dotnet >/dev/null || die "building needs the .NET 10 SDK (dotnet); see the README."
  command -v clang >/dev/null || die "the native build links with clang: apt-get install clang zlib1g-dev"
  FROM="artifacts/publish/$RID"
  echo "building the native game into $FROM"
  RID="$RID" bash packaging/build.sh "$FROM"
fi
[ -x "$FROM/Boxfall.Desktop" ] || die "$FROM has no native Boxfall.Desktop."
VERSION="$("$FROM/Boxfall.Desktop" --version | awk '{print $2}')"
[ -n "$VERSION" ] || die "$FROM/Boxfall.Desktop did not say its version."
releases="$(packaging/releases.sh CHANGELOG.md "$VERSION")" || die "CHANGELOG.md has no entry for $VERSION."
# The links a software centre shows: one file, set by whoever ships the game.
declare -A url=()
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in ''|'#'*) continue ;; esac
  url["${line%%=*}"]="${line#*=}"
done < packaging/urls
for k in homepage bugtracker screenshots; do [ -n "${url[$k]:-}" ] || die "packaging/urls sets no $k."; done

# A reinstall first takes away the old files, so nothing stale stays behind.
[ -f "$MANIFEST" ] && uninstall

entries=() placed=() made=() done_ok=""
cleanup() {
  # A failed install takes away what it put there, files first, then the folders it made.
  [ -n "$done_ok" ] && return 0
  echo "install.sh: the install failed; removing what it had put in place" >&2
  local e
  for e in "${placed[@]}"; do rm -f -- "$e" 2>/dev/null || true; done
  for ((i = ${#made[@]} - 1; i >= 0; i--)); do rmdir -- "${made[$i]}" 2>/dev/null || true; done
}
trap cleanup EXIT

makedir() { # makedir DIR (a final path): makes it under DESTDIR and records each folder it made
  local d="$1" missing=()
  while [ "$d" != / ] && [ ! -d "$(root "$d")" ]; do missing+=("$d"); d="$(dirname "$d")"; done
  if [ -n "$DESTDIR" ] && [ ! -d "$DESTDIR" ]; then mkdir -p -- "$DESTDIR"; made+=("$DESTDIR"); fi
  mkdir -p -- "$(root "$1")"
  local i
  for ((i = ${#missing[@]} - 1; i >= 0; i--)); do
    d="${missing[$i]}"
    made+=("$(root "$d")")
    # Folders above the prefix are not the prefix's to remove later; a failed install still does.
    if inside "$d"; then entries+=("d $(rel "$d")"); elif [[ "$PREFIX" != "$d"/* ]]; then entries+=("D $d"); fi
  done
}
record() { # record PATH: a file or link now in place
  if inside "$1"; then entries+=("f $(rel "$1")"); else entries+=("F $1"); fi
  placed+=("$(root "$1")")
}
put() { # put SOURCE DEST MODE
  makedir "$(dirname "$2")"
  install -m "$3" -- "$1" "$(root "$2")"
  record "$2"
}

# Escapes for the formats the paths land in.
desktop_string() { # a desktop entry's string value: \ and control characters escaped
  local s="${1//\\/\\\\}"
  s="${s//$'\t'/\\t}"; s="${s//$'\r'/\\r}"
  [[ "$s" == " "* ]] && s="\\s${s# }"
  printf '%s' "$s"
}
desktop_exec() { # one argument of Exec: quoted when it holds a reserved character, % doubled, then as a string
  local a="$1"
  if [[ "$a" =~ [[:space:]\"\'\\\>\<~\|\&\;\$\*\?\#\(\)\`] ]]; then
    a="${a//\\/\\\\}"; a="${a//\"/\\\"}"; a="${a//\`/\\\`}"; a="${a//\$/\\\$}"
    a="\"$a\""
  fi
  a="${a//%/%%}"
  desktop_string "$a"
}
xml_text() { local s="${1//&/&amp;}"; s="${s//</&lt;}"; s="${s//>/&gt;}"; s="${s//\"/&quot;}"; printf '%s' "$s"; }

# On a PATH every session has, the entry names the bare command: it keeps working if the files move.
case "$BINDIR" in
  /usr/bin|/usr/games|/usr/local/bin|/usr/local/games|/bin) EXEC=boxfall ;;
  *) EXEC="$(desktop_exec "$BINDIR/boxfall")" ;;
esac
TRYEXEC="$(desktop_string "$BINDIR/boxfall")"

fill() { # fill TEMPLATE DEST NAME=VALUE...: the template with its @NAME@s replaced, nothing else read as a pattern
  local tmp line kv name
  tmp="$(mktemp)"
  local tpl="$1" dest="$2"; shift 2
  while IFS= read -r line || [ -n "$line" ]; do
    for kv in "$@"; do
      name="${kv%%=*}"
      line="${line//"@$name@"/"${kv#*=}"}"
    done
    printf '%s\n' "$line"
  done < "$tpl" > "$tmp"
  put "$tmp" "$dest" 644
  rm -f -- "$tmp"
}

# The program, its native libraries and its assets stay together: it finds them beside itself.
put "$FROM/Boxfall.Desktop" "$LIBDIR/boxfall" 755
# Its x86-64-v3 build, where there is one: the first hands over to it on a processor that runs it.
[ -e "$FROM/Boxfall.Desktop.x86-64-v3" ] && put "$FROM/Boxfall.Desktop.x86-64-v3" "$LIBDIR/boxfall.x86-64-v3" 755
for lib in "$FROM"/*.so; do [ -e "$lib" ] && put "$lib" "$LIBDIR/$(basename "$lib")" 644; done
while IFS= read -r -d '' f; do put "$f" "$LIBDIR/${f#"$FROM"/}" 644; done < <(find "$FROM/assets" -type f -print0 | sort -z)
makedir "$BINDIR"
ln -sfn -- "$(realpath -s -m --relative-to="$BINDIR" "$LIBDIR/boxfall")" "$(root "$BINDIR")/boxfall"
record "$BINDIR/boxfall"

fill packaging/$ID.desktop.in "$PREFIX/share/applications/$ID.desktop" "EXEC=$EXEC" "TRYEXEC=$TRYEXEC"
fill packaging/$ID.metainfo.xml.in "$PREFIX/share/metainfo/$ID.metainfo.xml" \
  "HOMEPAGE=$(xml_text "${url[homepage]}")" "BUGTRACKER=$(xml_text "${url[bugtracker]}")" \
  "SCREENSHOTS=$(xml_text "${url[screenshots]%/}")" "RELEASES=$releases"
# The man page, and one per language the game speaks with its NAME line in that language (the rest
# of the page is the English one).
while IFS=$'\t' read -r lang name; do
  [[ -z "$lang" || "$lang" == "#"* ]] && continue
  if [ "$lang" = en ]; then man="$PREFIX/share/man/man6/boxfall.6"; else man="$PREFIX/share/man/$lang/man6/boxfall.6"; fi
  fill packaging/boxfall.6 "$man" "VERSION=$VERSION" "NAME=$name"
done < packaging/boxfall.6.names
for doc in LICENSE THIRD-PARTY-NOTICES CHANGELOG.md; do put "$doc" "$PREFIX/share/doc/boxfall/$doc" 644; done
# The bill of materials of this build: with its own SQLite library, or built for the system's.
bom=packaging/sbom/bom.json
[ -e "$FROM/libe_sqlite3.so" ] || bom=packaging/sbom/bom-system-sqlite.json
put "$bom" "$PREFIX/share/doc/boxfall/bom.json" 644

# The icons are painted by the game itself, at every size.
icons="$(mktemp -d)"
"$FROM/Boxfall.Desktop" --write-icons "$icons"
while IFS= read -r -d '' f; do put "$f" "$PREFIX/share/icons/hicolor/${f#"$icons"/}" 644; done < <(find "$icons" -type f -print0 | sort -z)
rm -rf -- "$icons"

record "$LIBDIR/installed-files"
printf '%s\n' "${entries[@]}" > "$MANIFEST"
done_ok=1
refresh_caches

if [ -n "$DESTDIR" ]; then
  echo "Boxfall $VERSION staged in $DESTDIR for $PREFIX"
  exit 0
fi
# Menus read desktop entries only from the XDG data folders; say whether this prefix is one of them.
share="$PREFIX/share" menu=""
IFS=: read -r -a data_dirs <<< "${XDG_DATA_HOME:-$HOME/.local/share}:${XDG_DATA_DIRS:-/usr/local/share:/usr/share}"
for d in "${data_dirs[@]}"; do [ -n "$d" ] && [ "$(realpath -m -- "$d")" = "$(realpath -m -- "$share")" ] && menu=1; done
echo "Boxfall $VERSION installed in $PREFIX: run $BINDIR/boxfall"
if [ -n "$menu" ]; then
  echo "The desktop's menu lists it (under Games) from its next refresh."
else
  echo "No menu reads $share (menus read \$XDG_DATA_HOME and \$XDG_DATA_DIRS): add it to XDG_DATA_DIRS for the menu to list Boxfall."
fi
case ":$PATH:" in *":$BINDIR:"*) ;; *) echo "($BINDIR is not on PATH)";; esac
