#!/usr/bin/env bash
# Makes the downloadable builds: one self-contained archive per desktop system, named with the
# version, holding the program, raylib's native library for that system, the shipped resources
# and the licences, plus a SHA-256 file for all of them. No .NET has to be installed to play.
#
#   build/package.sh [OUT_DIR [RID ...]]     (default: out/packages, and all four systems)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mkdir -p "${1:-out/packages}" && cd "${1:-out/packages}" && pwd)
shift || true
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
version=$(dotnet msbuild src/App/App.csproj -getProperty:Version)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
archives=()
for rid in "${rids[@]}"; do
    name="RingClash-$version-$rid"
    echo "Building $name"
    dotnet publish src/App/App.csproj -c Release -r "$rid" --self-contained -p:DebugType=none \
        -p:PublishDir="$stage/$name/" -v quiet -nologo
    cp LICENSE.txt THIRD-PARTY-NOTICES.txt "$stage/$name/"
    case "$rid" in
        win-*) archive="$name.zip"; rm -f "$out/$archive"; (cd "$stage" && zip -qr "$out/$archive" "$name") ;;
        *) archive="$name.tar.gz"; tar -C "$stage" -czf "$out/$archive" "$name" ;;
    esac
    archives+=("$archive")
    rm -rf "${stage:?}/$name"
done
(cd "$out" && sha256sum "${archives[@]}" > "RingClash-$version.sha256")
echo "Archives in $out:"
(cd "$out" && ls -l "${archives[@]}" "RingClash-$version.sha256")
