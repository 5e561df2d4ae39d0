#!/usr/bin/env bash
# Builds content with `content build`, serves it with nginx on loopback and measures the launcher side by side with
# curl, md5sum and (with --before) an earlier revision of this repository; writes bench/results.md. A full run also
# times `content publish` beside `rclone copy --checksum` to a local Swift (bench/Publish.Bench).
#
#   bench/run.sh [--quick] [--before REV] [--out FILE] [--micro] [--cases LIST] [--growth LIST] [--runs N] [--frame-logs DIR] [--delta] [--delta-mib N] [--asset-delta] [--groups]
#
# --quick     a 256 MiB bundle instead of 1 GiB, growth up to 5,000 bundles, one run per growth step; no delta cases
# --before    also build REV (a commit, branch or tag) in a scratch worktree and measure it in the same run
# --micro     then run the BenchmarkDotNet micro-benchmarks (digest comparison, digest list mapping)
# --cases     which tables to measure, of downloads,link,groups,copy,growth (default all; link and groups: over bench/DelayLine); "none" with --micro runs only those
# --growth    the bundle counts of the growth table, e.g. 5000 or 500,50000
# --link-rtt  the link table's round trips in ms, e.g. 40,150 (default 40), one table each
# --link-count the link table's bundles of 16 KiB (default 300), each with its manifest
# --runs      runs per figure (default 5, the delta cases 3)
# --frame-logs keep the frame log of every launch of the growth table in DIR (one line per frame: step, milliseconds)
# A run with --cases, --growth, --link-rtt or --link-count is a partial one: write it with --out elsewhere than bench/results.md.
# --delta     only the delta-update cases (bench/Delta.Bench, also part of a full run, not of a partial one), into
#             bench/results-delta.md; with --before, the launcher's stage of REV beside this tree's
# --delta-mib the delta cases' bundle size in MiB, default 1024
# --asset-delta only the cases of one large asset changed a little (bench/AssetDelta.Bench): each tree's own content
#             build and launcher side by side (give --before), with the 1 GiB case of --delta-mib, sizes and loading;
#             its section of bench/results-delta.md is replaced
# --groups    only the cases of play while downloading (bench/Groups.Bench: bundle groups over bench/DelayLine, 512 MiB
#             of which 48 MiB boot, 40 ms, 100 Mbit/s; 3 runs unless --runs), with --before REV's launcher beside this
#             tree's; their section of bench/results.md (or --out) is replaced; also part of a full run
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)

quick=()
partial=()
runs=()
frame_logs=()
before=""
out="$repo/bench/results.md"
micro=false
delta_only=false
asset_delta=false
groups_only=false
delta_mib=1024
while [ $# -gt 0 ]; do
  case "$1" in
    --quick) quick=(--quick) ;;
    --before) before="$2"; shift ;;
    --out) out="$(realpath -m "$2")"; shift ;;
    --micro) micro=true ;;
    --delta) delta_only=true ;;
    --asset-delta) asset_delta=true ;;
    --groups) groups_only=true ;;
    --delta-mib) delta_mib="$2"; shift ;;
    --cases|--growth|--link-rtt|--link-count) partial+=("$1" "$2"); shift ;;
    --runs) runs=(--runs "$2"); shift ;;
    --frame-logs) frame_logs=(--frame-logs "$(realpath -m "$2")"); shift ;;
    *) echo "bench/run.sh: unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done

# nginx serves (openssl makes its certificate), curl and md5sum are the references, GNU time gives each process's peak memory.
missing=()
command -v nginx >/dev/null || [ -x /usr/sbin/nginx ] || missing+=(nginx)
command -v curl >/dev/null || missing+=(curl)
command -v openssl >/dev/null || missing+=(openssl)
[ -x /usr/bin/time ] || missing+=(time)
if [ ${#missing[@]} -gt 0 ]; then
  echo "bench: installing ${missing[*]}"
  if [ "$(id -u)" = "0" ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  fi
fi
export PATH="$PATH:/usr/sbin"

# Per checkout, so runs from two worktrees of this repository do not clear each other's folders.
tag=$(basename "$repo")
scratch=/tmp/launch-bench-trees-$tag
args=(--after "$repo" --after-label "this tree" --out "$out" --work "/tmp/launch-bench-$tag")
delta_args=(--root "$repo" --mib "$delta_mib" --out "$repo/bench/results-delta.md" --work "/tmp/delta-bench-$tag" --after-label "this tree")
cleanup() {
  if [ -n "$before" ] && [ -d "$scratch/before" ]; then
    git -C "$repo" worktree remove --force "$scratch/before" >/dev/null 2>&1 || true
  fi
}
trap cleanup EXIT

echo "bench: building this tree (Release)"
dotnet build Launcher.sln -c Release -v quiet -nologo >/dev/null
dotnet build bench/Launch.Bench -c Release -v quiet -nologo >/dev/null
dotnet build bench/Delta.Bench -c Release -v quiet -nologo >/dev/null
dotnet build bench/AssetDelta.Bench -c Release -v quiet -nologo >/dev/null
dotnet build bench/DelayLine -c Release -v quiet -nologo >/dev/null
dotnet build bench/Groups.Logic -c Release -v quiet -nologo >/dev/null
dotnet build bench/Groups.Bench -c Release -v quiet -nologo >/dev/null
run_delta() {
  dotnet bench/Delta.Bench/bin/Release/net10.0/Delta.Bench.dll "${delta_args[@]}" "${runs[@]}" "$@"
}
if [ -n "$before" ]; then
  rev=$(git -C "$repo" rev-parse --short "$before")
  echo "bench: building $before ($rev) in $scratch/before"
  mkdir -p "$scratch"
  git -C "$repo" worktree remove --force "$scratch/before" >/dev/null 2>&1 || rm -rf "$scratch/before"
  git -C "$repo" worktree add --detach "$scratch/before" "$rev" >/dev/null
  (cd "$scratch/before" && dotnet build Launcher.sln -c Release -v quiet -nologo >/dev/null)
  args+=(--before "$scratch/before" --before-label "before ($rev)")
  delta_args+=(--before "$scratch/before" --before-label "before ($rev)")
fi
if $asset_delta; then
  asset_args=(--after "$repo" --after-label "this tree" --big-mib "$delta_mib" --out "$repo/bench/results-delta.md" --work "/tmp/asset-delta-bench-$tag" "${runs[@]}")
  [ -z "$before" ] || asset_args+=(--before "$scratch/before" --before-label "before ($rev)")
  dotnet bench/AssetDelta.Bench/bin/Release/net10.0/AssetDelta.Bench.dll "${asset_args[@]}"
  exit 0
fi
if $delta_only; then
  run_delta
  exit 0
fi
run_groups() {
  groups_args=(--after "$repo" --after-label "this tree" --out "$out" --work "/tmp/groups-bench-$tag" "${runs[@]}")
  [ -z "$before" ] || groups_args+=(--before "$scratch/before" --before-label "before ($rev)")
  dotnet bench/Groups.Bench/bin/Release/net10.0/Groups.Bench.dll "${groups_args[@]}"
}
if $groups_only; then
  run_groups
  exit 0
fi

# A full run measures the delta cases first, so their goals join the goals table at the head of bench/results.md.
if [ ${#quick[@]} -eq 0 ] && [ ${#partial[@]} -eq 0 ]; then
  mkdir -p "$scratch"
  run_delta --figures "$scratch/delta-figures.json"
  args+=(--delta-figures "$scratch/delta-figures.json")
fi
dotnet bench/Launch.Bench/bin/Release/net10.0/Launch.Bench.dll "${args[@]}" "${quick[@]}" "${partial[@]}" "${runs[@]}" "${frame_logs[@]}"

# A full run also plays while downloading (bench/Groups.Bench) and publishes to a local Swift beside rclone
# (bench/Publish.Bench), where both are installed.
if [ ${#quick[@]} -eq 0 ] && [ ${#partial[@]} -eq 0 ]; then
  run_groups
  if [ -x /usr/bin/swift-proxy-server ] && command -v rclone >/dev/null; then
    dotnet bench/Publish.Bench/bin/Release/net10.0/Publish.Bench.dll --out "$out"
  else
    echo "bench: no Swift or no rclone here, so the publishing tables of $out are not measured" >&2
  fi
fi

if $micro; then
  rm -rf "$scratch/micro"
  # The short job (3 iterations) keeps the whole run within minutes; the tables give the error margins.
  dotnet run -c Release --project bench/Digest.Bench -- --filter '*' --job short --exporters github --artifacts "$scratch/micro"
  {
    echo
    echo "## Micro-benchmarks (BenchmarkDotNet, bench/Digest.Bench)"
    for report in "$scratch"/micro/results/*-report-github.md; do
      echo
      grep -v '^```' "$report"
    done
  } >>"$out"
  echo "bench: micro-benchmarks added to $out"
fi
