#!/usr/bin/env bash
# Puts the game's desktop entry and icon into your XDG folders, so that the desktop's menu lists the game; the entry
# starts the program in this folder by its full path (after moving the folder, run install.sh again).
# Usage: ./install.sh              install for you (no root needed)
#        ./install.sh --uninstall  take out exactly the files the install put in place
set -euo pipefail
# The release's folder, also when this script is started through a link to it.
here="$(cd "$(dirname "$(readlink -f "$0")")" && pwd -P)"
name=vendril

uninstall=false
case "${1:-}" in
  "") ;;
  --uninstall) uninstall=true ;;
  -h|--help) sed -n '2,5s/^# \{0,1\}//p' "$0"; exit 0 ;;
  *) echo "install.sh: unknown option \"$1\"; the only option is --uninstall." >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "install.sh: one option at most." >&2; exit 2; }

# A relative or empty XDG_DATA_HOME does not count, as the XDG rules say.
data="${XDG_DATA_HOME:-}"
case "$data" in
  /*) ;;
  *) data="${HOME:?install.sh: neither XDG_DATA_HOME nor HOME is set, so there is no folder to install into}/.local/share" ;;
esac
entry="$data/applications/$name.desktop"
icons=("$data/icons/hicolor/256x256/apps/$name.png" "$data/icons/hicolor/64x64/apps/$name.png")
sources=("$here/icon/$name-256.png" "$here/icon/$name-64.png")

if $uninstall; then
  removed=0
  for file in "$entry" "${icons[@]}"; do
    if [ -e "$file" ] || [ -L "$file" ]; then rm -f -- "$file"; echo "removed $file"; removed=$((removed + 1)); fi
  done
  [ "$removed" -gt 0 ] || echo "install.sh: nothing to remove under $data."
  exit 0
fi

program="$here/$name"
[ -x "$program" ] || { echo "install.sh: the program $program is missing; unpack the whole release again." >&2; exit 1; }
for file in "$here/$name.desktop" "${sources[@]}"; do
  [ -f "$file" ] || { echo "install.sh: $file is missing; unpack the whole release again." >&2; exit 1; }
done
# A desktop entry holds one line a key: a folder name with a line break or another control character cannot go in.
if [ "$(printf '%s' "$program" | LC_ALL=C tr -d '\000-\037\177')" != "$program" ]; then
  echo "install.sh: the folder's name holds a control character (a line break?), which a desktop entry cannot hold; move the release to a plain folder." >&2
  exit 1
fi

# Exec takes a quoted argument: inside the quotes " ` $ \ get a backslash, and each backslash is doubled once more
# for the entry's text; a % is doubled. TryExec is plain text: only its backslashes are doubled.
exec_value="\"$(printf '%s' "$program" | sed -e 's/\\/\\\\\\\\/g' -e 's/["`$]/\\\\&/g' -e 's/%/%%/g')\""
# GLib looks for the program of Exec before it turns %% back into %, and so misses a program whose folder has a %
# in its name: /usr/bin/env in front of such a path is found, and is handed the path with its % restored.
case "$program" in *%*) exec_value="/usr/bin/env $exec_value" ;; esac
tryexec_value="$(printf '%s' "$program" | sed -e 's/\\/\\\\/g')"

mkdir -p "$(dirname "$entry")" "$(dirname "${icons[0]}")" "$(dirname "${icons[1]}")"
partial="$entry.partial.$$"
trap 'rm -f -- "$partial"' EXIT
while IFS= read -r line || [ -n "$line" ]; do
  case "$line" in
    Exec=*) printf 'TryExec=%s\nExec=%s\n' "$tryexec_value" "$exec_value" ;;
    TryExec=*) ;;
    *) printf '%s\n' "$line" ;;
  esac
done <"$here/$name.desktop" >"$partial"
chmod 644 "$partial"
mv -f -- "$partial" "$entry"
echo "installed $entry"
for i in 0 1; do
  install -m 644 -- "${sources[$i]}" "${icons[$i]}"
  echo "installed ${icons[$i]}"
done
echo "The game is in your desktop's menu as \"Vendril Rails\"; ./install.sh --uninstall takes it out again."
