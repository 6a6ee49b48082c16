#!/usr/bin/env bash
# Rewrites catalog.json from the files in this folder: run it after changing any content file.
set -euo pipefail
cd "$(dirname "$0")"

files=(shared/course-style.json)
for i in $(seq 0 9); do files+=("levels/Level_$i.json"); done

{
  echo '{'
  echo '  "schemaVersion": 1,'
  echo '  "files": {'
  n=${#files[@]}
  for ((k = 0; k < n; k++)); do
    f=${files[$k]}
    size=$(wc -c < "$f" | tr -d ' ')
    sha=$(sha256sum "$f" | cut -d' ' -f1)
    sep=','; [ $k -eq $((n - 1)) ] && sep=''
    echo "    \"$f\": { \"size\": $size, \"sha256\": \"$sha\" }$sep"
  done
  echo '  },'
  echo '  "groups": {'
  for i in $(seq 0 9); do
    sep=','; [ "$i" -eq 9 ] && sep=''
    echo "    \"Level_$i\": { \"type\": \"level\", \"asset\": \"levels/Level_$i.json\", \"dependencies\": [\"shared/course-style.json\"] }$sep"
  done
  echo '  }'
  echo '}'
} > catalog.json.tmp
mv catalog.json.tmp catalog.json
echo "catalog.json: ${#files[@]} files, 10 groups"
