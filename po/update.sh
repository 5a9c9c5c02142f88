#!/usr/bin/env bash
# Extracts every text marked for translation from the code into the template (pellwyn.pot), and brings each
# language listed in LINGUAS up to date with it (new texts come in untranslated, changed ones marked fuzzy).
# Needs the gettext tools (Debian's `gettext`).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
# The files that mark texts; the others need not be parsed (the extractor does not know every kind of literal).
mapfile -t sources < <(git grep -lE '\bTr(C|N|CN)?\(' -- 'src/*.cs' | sort)
xgettext --language=C# --from-code=UTF-8 --sort-by-file --add-comments=TRANSLATORS: \
  --package-name=Pellwyn --copyright-holder="The Pellwyn authors" \
  -k -kTr -kTrC:1c,2 -kTrN:1,2 -kTrCN:1c,2,3 \
  -o po/pellwyn.pot.new "${sources[@]}"
# The creation date changes on every run; keep the old template when nothing else did.
if [ -f po/pellwyn.pot ] && diff -q <(grep -v '^"POT-Creation-Date' po/pellwyn.pot) <(grep -v '^"POT-Creation-Date' po/pellwyn.pot.new) >/dev/null; then
  rm po/pellwyn.pot.new
else
  mv po/pellwyn.pot.new po/pellwyn.pot
fi
while read -r lang; do
  case "$lang" in '' | '#'*) continue ;; esac
  msgmerge --quiet --update --backup=none --no-fuzzy-matching "po/$lang.po" po/pellwyn.pot
done <po/LINGUAS
