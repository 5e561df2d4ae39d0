#!/usr/bin/env bash
# Peak memory of a launch that reads a digest list of 1,080,000 entries (67 MB, just under the 64 MiB limit of a
# list), against the same launch with a list of one entry (the baseline). The list names no bundle "dll", so the
# launch stops right after the digest stage has read, mapped and checked it ("has no bundle dll"): what is measured is
# the list's read and mapping, not a download of a million bundles. Each figure is the median of --runs runs of
# GNU time's maximum resident set size; with --before REV that revision is built from `git archive` and measured in
# the same run, the trees' runs interleaved. Writes bench/results-list-memory.md.
#
#   bench/list-memory.sh [--before REV] [--entries N] [--runs N] [--out FILE]
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
before=""
entries=1080000
runs=3
out="$repo/bench/results-list-memory.md"
while [ $# -gt 0 ]; do
  case "$1" in
    --before) before="$2"; shift ;;
    --entries) entries="$2"; shift ;;
    --runs) runs="$2"; shift ;;
    --out) out="$(realpath -m "$2")"; shift ;;
    *) echo "bench/list-memory.sh: unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done
[ -x /usr/bin/time ] || { echo "bench/list-memory.sh: needs GNU time (/usr/bin/time, Debian package time)" >&2; exit 2; }
export MSBUILDDISABLENODEREUSE=1

work=$(mktemp -d /tmp/list-memory.XXXXXX)
servers=()
cleanup() { for p in "${servers[@]}"; do kill "$p" 2>/dev/null || true; done; rm -rf "$work"; }
trap cleanup EXIT

build() { # SOURCE OUT
  dotnet build "$1/src/App" -c Release -o "$2/app" >/dev/null
  dotnet build "$1/src/ContentTool" -c Release -o "$2/content" >/dev/null
}
echo "list-memory: building this tree" >&2
build "$repo" "$work/this"
trees=(this)
if [ -n "$before" ]; then
  echo "list-memory: building $before" >&2
  mkdir -p "$work/src-before"
  git archive "$before" | tar -x -C "$work/src-before"
  build "$work/src-before" "$work/before"
  trees=(before this)
fi

# Two sites, each with its own live configuration: the long list and one of one entry.
serve() { # SITE -> prints the origin
  "$work/this/content/content" serve "$1" --port 0 --bind 127.0.0.1 > "$1.log" 2>&1 &
  servers+=($!)
  for _ in $(seq 100); do
    line=$(head -1 "$1.log" 2>/dev/null || true)
    case "$line" in serving*) echo "${line##* at }"; return ;; esac
    sleep 0.1
  done
  echo "bench/list-memory.sh: content serve did not start" >&2; exit 1
}
make_site() { # SITE ENTRIES ORIGIN
  mkdir -p "$1/online_0" "$1/2/MD5"
  python3 - "$1/2/MD5/MD5Diff.json" "$2" <<'PY'
import hashlib, sys
path, n = sys.argv[1], int(sys.argv[2])
with open(path, "w") as f:
    f.write('{"AssetsBundleMD5List":[')
    f.write(",".join('{"key":"b%07d","value":"%s"}' % (i, hashlib.md5(str(i).encode()).hexdigest()) for i in range(n)))
    f.write("]}")
PY
  printf '{"version":"2","resurl":"%s","updateList":""}' "$3" > "$1/online_0/ServerConfig.json"
}
mkdir -p "$work/big" "$work/small"
big=$(serve "$work/big"); small=$(serve "$work/small")
make_site "$work/big" "$entries" "$big"
make_site "$work/small" 1 "$small"
list_bytes=$(stat -c %s "$work/big/2/MD5/MD5Diff.json")

peak() { # TREE ORIGIN -> kilobytes
  rm -rf "$work/data"
  /usr/bin/time -f "%M" -o "$work/peak" "$work/$1/app/launcher" --headless --fps 0 --quiet --exit-on gaming-loop --timeout 120 \
    --data-dir "$work/data" --package-dir "$work/pkg" --server-origin "$2" > "$work/launch.log" 2>&1 || true
  grep -q 'has no bundle "dll"' "$work/launch.log" || { echo "bench/list-memory.sh: the launch did not end at the digest stage:" >&2; tail -3 "$work/launch.log" >&2; exit 1; }
  tail -1 "$work/peak"
}
mkdir -p "$work/pkg/MD5"; echo '{}' > "$work/pkg/ServerConfig.json"; echo '{"AssetsBundleMD5List":[]}' > "$work/pkg/MD5/MD5Diff.json"

declare -A figures
load_start=$(cut -d' ' -f1-3 /proc/loadavg)
for run in $(seq "$runs"); do
  for tree in "${trees[@]}"; do
    figures[$tree,small]+="$(peak "$tree" "$small") "
    figures[$tree,big]+="$(peak "$tree" "$big") "
  done
  echo "list-memory: run $run of $runs done" >&2
done
load_end=$(cut -d' ' -f1-3 /proc/loadavg)
median() { tr ' ' '\n' | grep . | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

{
  echo "# Peak memory per byte of digest list"
  echo
  echo "A launch reading a digest list of $entries entries ($list_bytes bytes) beside one reading a list of one entry (the"
  echo "baseline); both stop after the digest stage (the list has no bundle \"dll\"). Median of $runs runs of the maximum"
  echo "resident set size (GNU time), Release builds. Load average (1, 5, 15 min) at the start: $load_start; at the end: $load_end."
  echo
  echo "| tree | baseline (1 entry) | $entries entries | above the baseline | per byte of list |"
  echo "|---|---|---|---|---|"
  for tree in "${trees[@]}"; do
    s=$(echo "${figures[$tree,small]}" | median); b=$(echo "${figures[$tree,big]}" | median)
    label=$tree; [ "$tree" = before ] && label="before ($before)"
    awk -v t="$label" -v s="$s" -v b="$b" -v n="$list_bytes" 'BEGIN { printf "| %s | %.0f MiB | %.0f MiB | %.0f MiB | %.2f x |\n", t, s/1024, b/1024, (b-s)/1024, (b-s)*1024/n }'
  done
} | tee "$out"
