#!/usr/bin/env bash
# Serves the sample content on a free loopback port, builds it for that address and opens the launcher window on it.
# The server stops when the window closes. Extra arguments go to the launcher (e.g. --width 1600 --height 900).
# --keep keeps the data folder of the last run, so the launch finds everything installed and downloads nothing.
set -euo pipefail
cd "$(dirname "$0")"

keep=false
launcher_args=()
for arg in "$@"; do
  if [ "$arg" = "--keep" ]; then keep=true; else launcher_args+=("$arg"); fi
done

# Fonts for Latin and Chinese text (the window library cannot read .ttc collections, so these two .ttf families).
fonts=(fonts-dejavu-core fonts-droid-fallback)
missing=()
for pkg in "${fonts[@]}"; do
  dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = "0" ]; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  elif command -v sudo >/dev/null; then
    sudo apt-get update -qq && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
  else
    echo "run-demo: install ${missing[*]} for Chinese text; going on without them." >&2
  fi
fi

command -v dotnet >/dev/null || { echo "run-demo: the .NET 10 SDK (dotnet) is needed; see https://dot.net" >&2; exit 1; }

mkdir -p .run
echo "run-demo: building (output in .run/build.log)"
dotnet build Launcher.sln -c Release -v quiet -nologo >.run/build.log 2>&1 || { cat .run/build.log >&2; echo "run-demo: the build failed" >&2; exit 1; }
content=src/ContentTool/bin/Release/net10.0/content.dll
launcher=src/App/bin/Release/net10.0/launcher.dll
later=samples/LaterContent/bin/Release/net10.0/LaterContent.dll

# The server starts first, on a port the system picks (--port 0), and its "serving" line says which: the content is
# built for that address afterwards. No port is guessed, so none can be taken between a check and the listen.
if $keep && [ -d .run/data ] && [ -d .run/source-v2 ]; then
  echo "run-demo: keeping the data folder .run/data"
  rm -rf .run/site .run/package
else
  # A fresh data folder each run. The app ships version 1 of the content; the server gets version 2, in which one
  # bundle changed and bundle groups came: ten backgrounds of about 20 MB in all, fetched after start, and a gold star
  # fetched when the player asks. So every run shows the first-run copy, a hot update fetching the changed bundle
  # before play, and the rest while the game runs. With --keep the
  # data folder and version 2's source stay: unchanged sources build byte-identical bundles, so the installed bundles
  # match the server's and the launch has nothing to download.
  rm -rf .run/site .run/package .run/data .run/source-v2
fi
mkdir -p .run/site
rm -f .run/launcher.log

dotnet "$content" serve .run/site --port 0 --bind 127.0.0.1 >.run/serve.log 2>&1 &
server=$!
trap 'kill "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true' EXIT

for _ in $(seq 1 150); do
  grep -q '^serving ' .run/serve.log 2>/dev/null && break
  kill -0 "$server" 2>/dev/null || { echo "run-demo: the content server stopped:" >&2; cat .run/serve.log >&2; exit 1; }
  sleep 0.1
done
serving=$(grep -m 1 '^serving ' .run/serve.log) || { echo "run-demo: the content server did not start:" >&2; cat .run/serve.log >&2; exit 1; }
origin=${serving##* at }
case "$origin" in
  http://127.0.0.1:[0-9]*) ;;
  *) echo "run-demo: cannot read the server's address from: $serving" >&2; exit 1 ;;
esac
echo "$serving"

# Each build's progress goes to .run/content.log; its summary line ("built version 1: ...") comes to the console.
content_build() {
  dotnet "$content" build "$@" >>.run/content.log 2>&1 || { cat .run/content.log >&2; exit 1; }
  tail -n 1 .run/content.log
}
echo "run-demo: building the sample content for $origin"
: >.run/content.log
content_build samples/content --out .run/site --version 1 --resurl "$origin" --packaged .run/package
if [ ! -d .run/source-v2 ]; then
  cp -r samples/content .run/source-v2
  printf '%s\n' "$(cat samples/content/text/Welcome.txt) (version 2, built $(date -u '+%Y-%m-%d %H:%M') UTC)" > .run/source-v2/text/Welcome.txt
  # Made from a seed rather than kept in the repository: the same bytes on every run and machine.
  dotnet "$later" .run/source-v2 >>.run/content.log 2>&1 || { cat .run/content.log >&2; exit 1; }
fi
content_build .run/source-v2 --out .run/site --version 2 --resurl "$origin"

[ -n "${DISPLAY:-}" ] || echo "run-demo: no DISPLAY, so the launcher runs headless; close it with Ctrl+C."
echo "run-demo: every line the launcher logs goes to .run/launcher.log (--verbose puts them on the console too)"
# A software renderer (Mesa's llvmpipe, as under Xvfb) starts one thread per core; a few draw this demo well enough.
export LP_NUM_THREADS="${LP_NUM_THREADS:-2}"
dotnet "$launcher" --server-origin "$origin" --data-dir .run/data --package-dir .run/package --log .run/launcher.log ${launcher_args[@]+"${launcher_args[@]}"}
