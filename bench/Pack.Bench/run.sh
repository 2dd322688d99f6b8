#!/usr/bin/env bash
# Side by side: the update server's file list over FILES files of KIB KiB each (default 10 000 × 16 KiB) against
# md5sum of the same files on every core. Both are whole processes, start-up included; quote the median ratio.
set -euo pipefail
cd "$(dirname "$0")/../.."
files=${1:-10000}
kib=${2:-16}
dotnet build bench/Pack.Bench/Pack.Bench.csproj -c Release -nologo -v q >/dev/null
folder=$(mktemp -d)
trap 'rm -rf "$folder"' EXIT
for ((i = 0; i < files; i++)); do
    d="$folder/d$((i % 100))"
    [ -d "$d" ] || mkdir "$d"
    head -c $((kib * 1024)) /dev/urandom >"$d/f$i.bin"
done
cores=$(nproc)
farm-bench -n 7 --timeout 600 \
    --vs "sh -c 'find $folder -type f -print0 | xargs -0 -P $cores -n 200 md5sum >/dev/null'" \
    -- dotnet bench/Pack.Bench/bin/Release/net10.0/Pack.Bench.dll "$folder"
