#!/usr/bin/env bash
# Long fuzzing run of the room server under AFL++ (SharpFuzz instrumentation).
#   tools/fuzz/run-afl.sh [seconds] [work-dir]
# Needs afl++ (Debian package afl++) and the SharpFuzz command line tool
# (dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0).
# Prints AFL's totals at the end; crashes (if any) are in <work-dir>/findings/default/crashes.
set -euo pipefail
seconds="${1:-1800}"
work="${2:-$(mktemp -d)}"
root="$(cd "$(dirname "$0")/../.." && pwd)"
export PATH="$PATH:$HOME/.dotnet/tools"

dotnet publish "$root/tools/Korvane.Fuzz/Korvane.Fuzz.csproj" -c Release -o "$work/bin" >/dev/null
rm -rf "$work/corpus" "$work/findings"
# The corpus comes from the build before instrumentation (instrumented code runs only under AFL).
dotnet "$work/bin/Korvane.Fuzz.dll" corpus "$work/corpus"
# Instrument what decodes and handles a client's bytes: the protocol (wire reader, value codec) and the server.
for dll in Korvane.Network.Protocol.dll Korvane.Server.dll; do
  sharpfuzz "$work/bin/$dll"
done

export AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 AFL_SKIP_BIN_CHECK=1
timeout --signal=INT "$seconds" afl-fuzz -i "$work/corpus" -o "$work/findings" -t 5000 -m none \
  -- dotnet "$work/bin/Korvane.Fuzz.dll" || true

stats="$work/findings/default/fuzzer_stats"
grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|stability)' "$stats"
