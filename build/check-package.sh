#!/usr/bin/env bash
# Checks the downloadable builds as a player meets them: the checksums hold; every archive has the
# program, its system's raylib library, the licences and every shipped resource, byte for byte; and
# the linux-x64 one, unpacked in a fresh folder, plays 300 autoplayed frames in a window under Xvfb
# with no .NET on PATH and no DOTNET_ROOT.
#
#   build/check-package.sh DIR     (the folder build/package.sh wrote)
set -euo pipefail
cd "$(dirname "$0")/.."
dir=$(cd "$1" && pwd)
version=$(dotnet msbuild src/App/App.csproj -getProperty:Version)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "Package check FAILED: $*" >&2; exit 1; }

(cd "$dir" && sha256sum --check --quiet "RingClash-$version.sha256") || fail "a checksum does not match"
# What the game ships beside the program: the resources and the update seed, as git has them.
mapfile -t shipped < <(git ls-files src/Game/Resources src/App/UpdateSeed | sed -e 's#^src/Game/##' -e 's#^src/App/##')
[ "${#shipped[@]}" -gt 0 ] || fail "git lists no shipped resources"
for rid in linux-x64 win-x64 osx-x64 osx-arm64; do
    name="RingClash-$version-$rid"
    mkdir -p "$work/$rid"
    case "$rid" in
        win-*) unzip -q "$dir/$name.zip" -d "$work/$rid"; native=raylib.dll; program=RingClash.exe ;;
        linux-*) tar -xzf "$dir/$name.tar.gz" -C "$work/$rid"; native=libraylib.so; program=RingClash ;;
        osx-*) tar -xzf "$dir/$name.tar.gz" -C "$work/$rid"; native=libraylib.dylib; program=RingClash ;;
    esac
    root="$work/$rid/$name"
    for file in "$program" "$native" LICENSE.txt THIRD-PARTY-NOTICES.txt; do
        [ -f "$root/$file" ] || fail "$name has no $file"
    done
    for file in "${shipped[@]}"; do
        source=src/Game/$file
        [ -f "$source" ] || source=src/App/$file
        cmp -s "$source" "$root/$file" || fail "$name lacks $file or holds another copy of it"
    done
    echo "$name: $program, $native, licences and ${#shipped[@]} shipped resources present ($(du -h "$dir/$name".* | cut -f1) packed)"
done

# The Linux build where no .NET is installed: PATH holds only fontconfig's tools, which the game
# asks for its fonts, and the environment names no .NET folder.
game="$work/linux-x64/RingClash-$version-linux-x64"
mkdir -p "$work/bin" "$work/home"
for tool in fc-list fc-match; do ln -s "$(command -v "$tool")" "$work/bin/$tool"; done
[ ! -e "$work/bin/dotnet" ] || fail "the bare PATH holds dotnet"
set +e
xvfb-run -a -s "-screen 0 1600x900x24" sh -c 'exec env -i PATH="$1" HOME="$2" DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" \
    "$3/RingClash" --autoplay --frames 300 --data "$2/data" --screenshot "$2/shot.png" --report "$2/report.json"' \
    sh "$work/bin" "$work/home" "$game" > "$work/run.log" 2>&1
code=$?
set -e
cat "$work/run.log"
[ "$code" -eq 0 ] || fail "the unpacked linux-x64 build exited with $code"
grep -q '"frames": *300' "$work/home/report.json" || fail "the unpacked build did not play 300 frames"
grep -q '"exceptions": *0' "$work/home/report.json" || fail "the unpacked build logged exceptions"
# A PNG of the window's size: the signature, then the header's width and height (1280×720).
[ "$(od -An -tx1 -N24 "$work/home/shot.png" | tr -d ' \n')" = "89504e470d0a1a0a0000000d4948445200000500000002d0" ] \
    || fail "the unpacked build's screenshot is not a 1280×720 PNG"
if [ -n "${RINGCLASH_PACKAGE_SCREENSHOT:-}" ]; then cp "$work/home/shot.png" "$RINGCLASH_PACKAGE_SCREENSHOT"; fi
echo "Package check passed: the unpacked linux-x64 build played 300 frames without .NET installed."
