#!/usr/bin/env bash
# The solver on generated boards beside the greedy baselines (see bench/README.md).
# With no arguments it runs the whole table, which takes hours of CPU: 1 and 10 s a board on every
# thread, 30 s on 8 threads, 30 s on one; each column is twenty boards of each of three kinds.
# Give a part to run just that:
#   bench/solver.sh --seconds 1                          all three kinds, 1 s a board, all threads
#   bench/solver.sh --kinds uniform --seconds 30 --threads 8   the uniform kind at 30 s on 8 threads
#   bench/solver.sh --boards 5 --seconds 30 --threads 1  five boards of each kind at 30 s on one thread
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release -m:4 bench/Boxfall.Bench/Boxfall.Bench.csproj >/dev/null
bench=bench/Boxfall.Bench/bin/Release/net10.0/Boxfall.Bench
if [ $# -gt 0 ]; then exec "$bench" solver "$@"; fi
"$bench" solver --seconds 1,10
"$bench" solver --seconds 30 --threads 8
"$bench" solver --seconds 30 --threads 1
