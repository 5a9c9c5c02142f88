#!/usr/bin/env bash
# Installs a published build of Pellwyn for the current user, or removes it again.
#
#   install.sh [BUILD_DIR]          install (or update) from BUILD_DIR, by default the folder this script is in
#   install.sh --uninstall          remove what an install put there; the player's statistics stay
#   install.sh --uninstall --purge  the same, and the statistics, settings and log go too
#
# The game goes to ~/.local/lib/pellwyn, the command to ~/.local/bin/pellwyn, the menu entry, the icons and the
# software-centre data under ~/.local/share (or $XDG_DATA_HOME). Every file and folder it creates is listed in
# ~/.local/lib/pellwyn/.installed, so that an uninstall removes exactly those and nothing else. Running either
# twice does no harm.
set -euo pipefail

id=com.tarvinor.pellwyn
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
lib="$HOME/.local/lib/pellwyn"
bin="$HOME/.local/bin"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
manifest="$lib/.installed"

usage() { sed -n '2,11s/^# \{0,1\}//p' "${BASH_SOURCE[0]}" >&2; exit 64; }
say() { echo "pellwyn: $*"; }

mode=install
purge=false
from=
for arg in "$@"; do
  case "$arg" in
    --uninstall) mode=uninstall ;;
    --purge) purge=true ;;
    -h | --help) usage ;;
    -*) echo "pellwyn: unknown option $arg" >&2; usage ;;
    *) [ -z "$from" ] || usage; from=$arg ;;
  esac
done
if [ "$purge" = true ] && [ "$mode" != uninstall ]; then
  echo "pellwyn: --purge goes with --uninstall" >&2
  exit 64
fi

uninstall() {
  if [ -f "$manifest" ]; then
    # Files first, then folders deepest first, and a folder only while it is empty: anything the player put
    # there stays.
    while IFS= read -r path; do rm -f -- "$path"; done <"$manifest"
    local dirs
    dirs=$(sort -r "$manifest.dirs" 2>/dev/null || true)
    rm -f -- "$manifest" "$manifest.dirs"
    while IFS= read -r dir; do [ -z "$dir" ] || rmdir -- "$dir" 2>/dev/null || true; done <<<"$dirs"
    say "removed"
  else
    say "nothing installed in $lib"
  fi
  if [ "$purge" = true ]; then
    # Where the game keeps its statistics, settings and log.
    rm -rf -- "${XDG_CONFIG_HOME:-$HOME/.config}/pellwyn" "${XDG_STATE_HOME:-$HOME/.local/state}/pellwyn"
    say "statistics, settings and log removed"
  fi
}

if [ "$mode" = uninstall ]; then
  uninstall
  exit 0
fi

# Each line of the install's record is a path; the menu entry could not name one with a line break either.
case "$HOME" in *$'\n'*) echo "pellwyn: cannot install into a home folder whose name has a line break" >&2; exit 1 ;; esac

from=$(cd "${from:-$here}" && pwd)
[ -x "$from/pellwyn" ] || { echo "pellwyn: no published build in $from (publish with: dotnet publish src/Pellwyn.Desktop -c Release -r linux-x64)" >&2; exit 1; }
[ "$from" != "$lib" ] || { echo "pellwyn: $from is the installed copy; install from a published build" >&2; exit 1; }
[ -f "$here/$id.desktop" ] || { echo "pellwyn: $here lacks $id.desktop" >&2; exit 1; }

# An update replaces the last install whole, so nothing of an older build lingers. Folders the last install made
# that are still there (others' files keep them) stay on the record.
previous=$(cat "$manifest.dirs" 2>/dev/null || true)
uninstall >/dev/null

# An install that fails half-way takes back everything it put in place, so nothing is left without a record.
created=()
files=()
finished=false
take_back() {
  [ "$finished" = false ] || return 0
  local f
  for f in "${files[@]}"; do rm -f -- "$f"; done
  [ "${#created[@]}" -eq 0 ] || printf '%s\n' "${created[@]}" | sort -r | while IFS= read -r d; do rmdir -- "$d" 2>/dev/null || true; done
  echo "pellwyn: the install failed; what it had put in place is removed again" >&2
}
trap take_back EXIT

make_dir() {
  local d=$1 missing=()
  while [ ! -d "$d" ]; do missing+=("$d"); d=$(dirname "$d"); done
  mkdir -p -- "$1"
  created+=("${missing[@]}")
}
put() { # put SOURCE TARGET [MODE]
  make_dir "$(dirname "$2")"
  files+=("$2")
  install -m "${3:-644}" -- "$1" "$2"
}

# A desktop entry's Exec= argument: quoted whole, with ", `, $ and \ escaped by a backslash inside the quotes and
# % doubled; then each backslash doubled again, as the value is a string whose own escapes come first.
exec_argument() {
  local s=$1 out= c i
  for ((i = 0; i < ${#s}; i++)); do
    c=${s:i:1}
    case "$c" in
      '"' | '`' | '$') out+='\\'"$c" ;;
      '\') out+='\\\\' ;;
      '%') out+='%%' ;;
      *) out+=$c ;;
    esac
  done
  printf '"%s"' "$out"
}

# A desktop entry's plain string value: only the backslash is escaped.
entry_string() { local s=$1; printf '%s' "${s//\\/\\\\}"; }

make_dir "$lib"
while IFS= read -r -d '' f; do
  f=${f#./}
  perm=644
  [ -x "$from/$f" ] && perm=755
  put "$from/$f" "$lib/$f" "$perm"
done < <(cd "$from" && find . -type f -print0)

make_dir "$bin"
files+=("$bin/pellwyn")
ln -sfn -- "$lib/pellwyn" "$bin/pellwyn"

# The menu entry starts the installed command by its full path: a desktop session's PATH may lack ~/.local/bin.
make_dir "$data/applications"
entry="$data/applications/$id.desktop"
files+=("$entry")
while IFS= read -r line; do
  case "$line" in
    Exec=pellwyn) line="Exec=$(exec_argument "$bin/pellwyn")" ;;
    TryExec=pellwyn) line="TryExec=$(entry_string "$bin/pellwyn")" ;;
  esac
  printf '%s\n' "$line"
done <"$here/$id.desktop" >"$entry"
chmod 644 "$entry"

for icon in "$here"/icons/hicolor/*/apps/"$id".*; do
  rel=${icon#"$here/icons/"}
  put "$icon" "$data/icons/$rel"
done
put "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

printf '%s\n' "${files[@]}" >"$manifest"
while IFS= read -r d; do [ -z "$d" ] || [ ! -d "$d" ] || created+=("$d"); done <<<"$previous"
[ "${#created[@]}" -eq 0 ] || printf '%s\n' "${created[@]}" | sort -u >"$manifest.dirs"
finished=true
say "installed in $lib; start it with $bin/pellwyn or from the menu"
case ":$PATH:" in *":$bin:"*) ;; *) say "note: $bin is not on your PATH" ;; esac
