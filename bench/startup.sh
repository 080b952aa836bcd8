#!/usr/bin/env bash
# Start-up time as whole-process runs: the showcase's default run as built (the README's run, the
# Release build, whose code is compiled ahead of time), the player's client against a local server
# already running, and a bare window drawing one frame, side by side (BenchmarkDotNet, 8 runs each).
# Builds the Release showcase (and with it the client) and the bare window first; gives them a virtual display (number STARTUP_DISPLAY, default 99) when
# none exists.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Client.Showcase -c Release
dotnet build bench/BareWindow -c Release
run=(dotnet run -c Release --project bench -- --filter '*StartupBenchmarks*' "$@")
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -n "${STARTUP_DISPLAY:-99}" -s "-screen 0 1280x720x24" "${run[@]}"
else
  "${run[@]}"
fi
