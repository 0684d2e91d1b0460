#!/usr/bin/env bash
# Rebuilds every generated asset of the demo content (fixed seeds: the output is the same every run).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet run -c Release --project "$here/ContentGen.csproj" -- "$root"
"$here/pictures.sh" "$root/content/assets/Art"
"$here/art.sh" "$root/content/assets/Art" "$root/content/bundles/DLC_3"
# The demo content bundle, packed by the bundle tool into the folder the game scans.
mkdir -p "$root/content/packaged/DLC"
dotnet run -c Release --project "$root/tools/BundleMaker/BundleMaker.csproj" -- "$root/content/bundles/DLC_3" "$root/content/packaged/DLC/DLC_3.bundle"
