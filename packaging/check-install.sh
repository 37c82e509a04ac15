#!/usr/bin/env bash
# The Linux archive as a player uses it: unpack, run its install.sh into a fresh home, start the
# game from the menu entry's Exec line (no shell, no PATH) and check that it draws the menu, then
# uninstall.sh and check that only the saves remain.
#
#   packaging/check-install.sh artifacts/packages/caravana-VERSION-linux-x64.tar.gz
set -euo pipefail
cd "$(dirname "$0")/.."
archive="$(readlink -f "$1")"
work="$(mktemp -d "${TMPDIR:-/tmp}/caravana-install.XXXXXX")"
trap 'rm -rf "$work"' EXIT
home="$work/home of a player"
mkdir -p "$home" "$work/unpacked"
tar -C "$work/unpacked" -xzf "$archive"
env -u XDG_DATA_HOME HOME="$home" sh "$work"/unpacked/caravana-*-linux-x64/install.sh >"$work/install.log"
rm -rf "$work/unpacked" # the installed copy must stand on its own
entry="$home/.local/share/applications/caravana.desktop"
[ -f "$home/.local/share/icons/hicolor/256x256/apps/caravana.png" ] || { echo "install: no icon in the icon theme" >&2; exit 1; }
grep -qx "Icon=caravana" "$entry" || { echo "install: the entry does not name the theme's icon" >&2; exit 1; }
# The Exec line read as the desktop entry format says: string escapes, then quoting.
env -u DISPLAY -u XDG_DATA_HOME HOME="$home" python3 - "$entry" "$work" <<'PY'
import re, subprocess, sys
entry, work = sys.argv[1], sys.argv[2]
value = next(l[5:].rstrip("\n") for l in open(entry, encoding="utf-8") if l.startswith("Exec="))
value = re.sub(r"\\(.)", lambda m: {"s": " ", "n": "\n", "t": "\t", "r": "\r"}.get(m.group(1), m.group(1)), value)
args, cur, quoted, any_ = [], "", False, False
i = 0
while i < len(value):
    c = value[i]
    if quoted and c == "\\" and i + 1 < len(value): cur += value[i + 1]; i += 2; continue
    if c == '"': quoted = not quoted; any_ = True
    elif c == "%" and value[i + 1:i + 2] == "%": cur += "%"; i += 1; any_ = True
    elif c == " " and not quoted:
        if any_: args.append(cur)
        cur, any_ = "", False
    else: cur += c; any_ = True
    i += 1
if any_: args.append(cur)
assert args and args[0].startswith("/"), f"Exec is not an absolute path: {value!r}"
print("install: starting", args)
run = subprocess.run(args + ["--data-dir", work + "/data", "--screenshot", work + "/menu.png", "--frames", "90"],
                     cwd="/", capture_output=True, text=True, timeout=300)
if run.returncode != 0:
    print(run.stdout, run.stderr, file=sys.stderr)
    sys.exit(1)
PY
python3 packaging/check-menu.py "$work/menu.png"
mkdir -p "$home/.local/share/Caravana" && echo progress >"$home/.local/share/Caravana/keep"
env -u XDG_DATA_HOME HOME="$home" sh "$home/.local/share/caravana-game/uninstall.sh" >/dev/null
left="$(cd "$home" && find . -type f | grep -v -e '^./.local/share/Caravana/' -e '^./.cache/' || true)" # .cache: Mesa's shader cache, not ours
[ -z "$left" ] || { echo "uninstall left: $left" >&2; exit 1; }
echo "install: installed into a fresh home, started from its menu entry, drew the menu, uninstalled (saves kept)"
