#!/usr/bin/env bash
# Checks the translations: the template and every listed catalogue are what po/update.sh makes of the code, every
# listed catalogue compiles, translates every message of the template (none untranslated or fuzzy) and keeps
# every placeholder ({0}, {1:N0}, …) of each message, and the menu entry and software-centre data carry them.
# Needs the gettext tools (Debian's `gettext`). Exits 1 on the first kind of fault found, naming each.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
status=0
fail() {
  echo "po: $*" >&2
  status=1
}
listed=$(grep -v '^#' po/LINGUAS | grep -v '^$' || true)
for f in po/*.po; do
  [ -e "$f" ] || continue
  lang=$(basename "$f" .po)
  grep -qx "$lang" <<<"$listed" || fail "$f is not listed in po/LINGUAS"
done
for lang in $listed; do
  po=po/$lang.po
  [ -f "$po" ] || { fail "$lang is listed in po/LINGUAS but $po is missing"; continue; }
  msgfmt --check --check-format -o /dev/null "$po" 2>"$po.errors" || { cat "$po.errors" >&2; fail "$po does not compile"; }
  rm -f "$po.errors"
  msgcmp --use-untranslated "$po" po/pellwyn.pot 2>&1 >/dev/null | sed 's/^/  /' >&2 || fail "$po lacks messages of the template"
  untranslated=$(msgattrib --untranslated --no-obsolete "$po" | grep -c '^msgid ' || true)
  # The header is an entry with an empty message; it is never translated.
  [ "$untranslated" -le 1 ] || fail "$po has $((untranslated - 1)) untranslated messages (msgattrib --untranslated $po)"
  fuzzy=$(msgattrib --only-fuzzy --no-obsolete "$po" | grep -c '^msgid ' || true)
  [ "$fuzzy" -eq 0 ] || fail "$po has fuzzy messages (msgattrib --only-fuzzy $po)"
  # Each translation, each plural form included, holds the same placeholders as its English.
  msgexec -i "$po" sh -c '
    [ -n "$MSGEXEC_MSGID" ] || exit 0
    want=$(printf "%s" "${MSGEXEC_MSGID_PLURAL:-$MSGEXEC_MSGID}" | grep -o "{[0-9][^}]*}" | sort -u)
    text=$(cat)
    # An untranslated message is reported above, not here.
    [ -n "$text" ] || exit 0
    got=$(printf "%s" "$text" | grep -o "{[0-9][^}]*}" | sort -u)
    [ "$want" = "$got" ] || { echo "  $MSGEXEC_LOCATION: \"$MSGEXEC_MSGID\" needs $(echo $want) but has $(echo $got)" >&2; exit 1; }
  ' >/dev/null || fail "$po changes placeholders"
done
po/update.sh --check || fail "the template, a catalogue or a merged desktop file is out of date"
[ "$status" -eq 0 ] && echo "po: $(wc -w <<<"$listed") languages, all complete"
exit "$status"
