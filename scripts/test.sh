#!/usr/bin/env bash
# Runs every test of the solution on a fresh Debian/Ubuntu machine: installs what the tests need
# (Xvfb and the GL/X libraries raylib loads, Chromium for the console's browser tests, hunspell with the dictionaries of the
# shipped languages for the spelling tests, PostgreSQL for the server's PostgreSQL suite, nginx for the proxy test,
# systemd-analyze for the unit check), starts
# PostgreSQL on loopback, runs `dotnet test` under a virtual display and prints "N passed, N failed".
set -uo pipefail
cd "$(dirname "$0")/.."

as_root() { if [ "$(id -u)" = 0 ]; then "$@"; elif command -v sudo >/dev/null; then sudo "$@"; else echo "need root for: $*" >&2; return 1; fi; }

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
# Headless Chromium for the operator console's browser tests (Playwright drives it, downloading nothing).
command -v chromium >/dev/null || [ -n "${FLINGDECK_CHROMIUM:-}" ] || need+=(chromium)
# nginx for the reverse-proxy test, systemd-analyze for the check of the shipped service unit.
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null || need+=(nginx)
command -v systemd-analyze >/dev/null || need+=(systemd)
for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
  ldconfig -p 2>/dev/null | grep -q "$lib" || { need+=(libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1); break; }
done
# hunspell and the Debian dictionaries of the shipped languages for the content's spelling tests.
command -v hunspell >/dev/null || need+=(hunspell)
for dict in en_GB:hunspell-en-gb de_DE:hunspell-de-de es_MX:hunspell-es fr_FR:hunspell-fr it_IT:hunspell-it pt_BR:hunspell-pt-br ru_RU:hunspell-ru; do
  [ -f "/usr/share/hunspell/${dict%%:*}.dic" ] || need+=("${dict#*:}")
done
if [ ${#need[@]} -gt 0 ]; then
  echo "Installing: ${need[*]}"
  # Other runs may be installing at the same time: wait for the package lock. RUNLEVEL=1 keeps the packages'
  # services (nginx on port 80) from being started by the install.
  as_root apt-get -o DPkg::Lock::Timeout=300 update -qq >/dev/null && as_root env DEBIAN_FRONTEND=noninteractive RUNLEVEL=1 \
    apt-get -o DPkg::Lock::Timeout=300 install -y -qq "${need[@]}" >/dev/null || echo "warning: could not install ${need[*]}" >&2
fi

if [ -x scripts/postgres.sh ] && [ -z "${FLINGDECK_TEST_POSTGRES:-}" ]; then
  pg_line=$(scripts/postgres.sh | tail -n1) && eval "$pg_line" || echo "warning: PostgreSQL could not be started" >&2
fi

results=$(mktemp)
runner=()
if command -v xvfb-run >/dev/null && [ -z "${DISPLAY:-}" ]; then runner=(xvfb-run -a -s "-screen 0 1280x1024x24"); fi
"${runner[@]}" dotnet test Flingdeck.sln -c Release --nologo "$@" 2>&1 | tee "$results"
status=${PIPESTATUS[0]}

passed=0; failed=0; skipped=0; summaries=0
while IFS= read -r line; do
  p=$(sed -nE 's/.*Passed: *([0-9]+).*/\1/p' <<<"$line"); f=$(sed -nE 's/.*Failed: *([0-9]+).*/\1/p' <<<"$line"); s=$(sed -nE 's/.*Skipped: *([0-9]+).*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0})); summaries=$((summaries + 1))
done < <(grep -E '^(Passed|Failed)! +- ' "$results")
rm -f "$results"
if [ "$summaries" = 0 ]; then echo "no test results were found (build failure?)" >&2; failed=$((failed + 1)); fi
# A test project that does not build reports no summary line of its own: the run still failed.
if [ "$status" != 0 ] && [ "$failed" = 0 ]; then
  echo "dotnet test exited with $status though no test failed (a project did not build?)" >&2; failed=$((failed + 1))
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" = 0 ] && [ "$failed" = 0 ]
