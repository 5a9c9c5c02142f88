#!/usr/bin/env bash
# Extracts every text marked for translation into the template (po/pellwyn.pot): the game's texts from the code,
# the menu entry's and the software-centre data's from their templates in packaging/. Then brings each language
# listed in LINGUAS up to date with it (new texts come in untranslated, changed ones marked fuzzy), and merges the
# translations into the menu entry and the software-centre data in packaging/linux/, which the build ships.
# Needs the gettext tools (Debian's `gettext`). `po/update.sh --check` changes nothing and fails when a file is
# not what this would make of it.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
check=false
[ "${1:-}" = --check ] && check=true
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
id=com.tarvinor.pellwyn

# A text's references name its file, not its line, so that an edit elsewhere in a file leaves the catalogues as
# they are. The files that mark texts; the others need not be parsed (the extractor does not know every kind of literal).
mapfile -t sources < <(grep -rlE --include='*.cs' --exclude-dir=bin --exclude-dir=obj '\bTr(C|N|CN)?\(' src | LC_ALL=C sort)
common=(--from-code=UTF-8 --sort-by-file --add-location=file --add-comments=TRANSLATORS: --package-name=Pellwyn --copyright-holder="The Pellwyn authors")
xgettext "${common[@]}" --language=C# -k -kTr -kTrC:1c,2 -kTrN:1,2 -kTrCN:1c,2,3 -o "$work/pellwyn.pot" "${sources[@]}"
# The game's name is not translated, so the entry's Name is not extracted.
xgettext "${common[@]}" -j --language=Desktop -k -kGenericName -kComment -kKeywords -o "$work/pellwyn.pot" "packaging/$id.desktop.in"
xgettext "${common[@]}" -j -o "$work/pellwyn.pot" "packaging/$id.metainfo.xml.in"
# No creation date: it would change every catalogue at every run and make edits collide.
sed -i '/^"POT-Creation-Date: /d' "$work/pellwyn.pot"

status=0
put() {
  if [ -f "$2" ] && cmp -s "$1" "$2"; then
    return
  fi
  if $check; then
    echo "po: $2 is not up to date (run po/update.sh)" >&2
    status=1
  else
    cp "$1" "$2"
  fi
}
put "$work/pellwyn.pot" po/pellwyn.pot

while read -r lang; do
  case "$lang" in '' | '#'*) continue ;; esac
  cp "po/$lang.po" "$work/$lang.po"
  msgmerge --quiet --update --backup=none --no-fuzzy-matching --no-wrap --add-location=file "$work/$lang.po" "$work/pellwyn.pot"
  sed -i '/^"POT-Creation-Date: /d' "$work/$lang.po"
  put "$work/$lang.po" "po/$lang.po"
done <po/LINGUAS

# The merged files read the catalogues listed in LINGUAS (as they are now, after the merge above).
cp po/LINGUAS "$work/LINGUAS"
for lang in $(grep -v '^#' po/LINGUAS); do cp "po/$lang.po" "$work/"; done
msgfmt --desktop -d "$work" --template="packaging/$id.desktop.in" -o "$work/$id.desktop"
msgfmt --xml -d "$work" --template="packaging/$id.metainfo.xml.in" -o "$work/$id.metainfo.xml"
put "$work/$id.desktop" "packaging/linux/$id.desktop"
put "$work/$id.metainfo.xml" "packaging/linux/$id.metainfo.xml"
exit "$status"
