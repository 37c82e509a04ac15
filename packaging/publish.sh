#!/usr/bin/env bash
# Builds the game's packages: a self-contained folder per system, each with only its own native
# libraries, plus an archive a player downloads.
#
#   packaging/publish.sh [linux-x64] [win-x64] [osx-arm64]     (default: all three)
#
# Output in artifacts/packages/: caravana-VERSION-linux-x64.tar.gz (folder with caravana.desktop,
# the icon and install.sh / uninstall.sh for the user's XDG folders), caravana-VERSION-win-x64.zip, caravana-VERSION-osx-arm64.zip (Caravana.app).
# A single-file build is not used: SDL is loaded from beside the executable.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out="$root/artifacts/packages"
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
rids=("$@"); [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"

publish() { # rid folder
  dotnet publish src/Caravana.Desktop -c Release -r "$1" --self-contained true \
    -p:DebugType=none -p:DebugSymbols=false -o "$2" >/dev/null
}

for rid in "${rids[@]}"; do
  name="caravana-$version-$rid"
  stage="$root/artifacts/stage/$rid"
  rm -rf "$stage"; mkdir -p "$stage"
  echo "publish: $rid"
  case "$rid" in
    linux-*)
      dir="$stage/$name"
      publish "$rid" "$dir"
      cp packaging/icons/caravana.png "$dir/caravana.png"
      cp packaging/linux/caravana.desktop "$dir/caravana.desktop"
      cp packaging/linux/caravana packaging/linux/install.sh packaging/linux/uninstall.sh "$dir/"
      chmod +x "$dir/caravana" "$dir/install.sh" "$dir/uninstall.sh" "$dir/Caravana.Desktop"
      tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-*)
      dir="$stage/$name"
      publish "$rid" "$dir"
      (cd "$stage" && rm -f "$out/$name.zip" && zip -qr "$out/$name.zip" "$name")
      ;;
    osx-*)
      app="$stage/Caravana.app"
      publish "$rid" "$app/Contents/MacOS"
      mkdir -p "$app/Contents/Resources"
      cp packaging/icons/caravana.icns "$app/Contents/Resources/caravana.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      chmod +x "$app/Contents/MacOS/Caravana.Desktop"
      (cd "$stage" && rm -f "$out/$name.zip" && zip -qry "$out/$name.zip" Caravana.app)
      ;;
    *) echo "publish: unknown system '$rid' (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  echo "publish: $(du -sh "$stage" | cut -f1) unpacked -> $out"
done
