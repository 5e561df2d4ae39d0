#!/usr/bin/env bash
# The crash-consistency test at soak length: SIGKILL at 500 seeded random points of a throttled download and of the
# first-run copy (a quarter of the download kills followed by a server rolled back to the older version); after
# each, a relaunch must reach GamingLoop with every listed bundle intact, in five chains side by side. Not part of CI
# (about two and a half minutes here).
#
#   bench/soak.sh [--points N] [--seed S]
#
# The seed is printed first; --seed S repeats a run's points.
set -euo pipefail
cd "$(dirname "$0")/.."

points=500
seed=""
while [ $# -gt 0 ]; do
  case "$1" in
    --points) points="$2"; shift ;;
    --seed) seed="$2"; shift ;;
    *) echo "bench/soak.sh: unknown argument $1" >&2; exit 2 ;;
  esac
  shift
done

export CRASH_POINTS="$points"
export CRASH_SEED="${seed:-$RANDOM$RANDOM}"
echo "soak: $CRASH_POINTS points, seed $CRASH_SEED"
dotnet build Launcher.sln -v q
dotnet test tests/Integration.Tests --no-build --filter "FullyQualifiedName~CrashConsistencyTests" \
  --logger "console;verbosity=detailed"
