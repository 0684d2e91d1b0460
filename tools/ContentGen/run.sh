#!/usr/bin/env bash
# Rebuilds every generated asset of the demo content (fixed seeds: the output is the same every run).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet run -c Release --project "$here/ContentGen.csproj" -- "$root"
"$here/pictures.sh" "$root/content/assets/Art"
"$here/art.sh" "$root/content/assets/Art"
