#!/usr/bin/env bash
# Runs fuzz targets for a given time each and reports per target: inputs tried, crashes, inputs slower than 1 s.
#
#   tests/Fuzz/fuzz.sh TARGET|all SECONDS [PARALLEL]
#
# PARALLEL targets run at a time (default 4). Crashes and slow inputs are saved under tests/Fuzz/out/TARGET/
# (crashes/, slow/), each with a .txt beside it that holds the stack or the time. With libfuzzer-dotnet and the
# sharpfuzz tool on the PATH the targets run under libFuzzer on instrumented assemblies (FUZZ_ENGINE=own forces
# the project's own mutation loop, which is used otherwise). Exit code 0 when nothing was found.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here"

if [ $# -lt 2 ]; then
  sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'
  exit 2
fi
which_target="$1"
seconds="$2"
parallel="${3:-4}"

dotnet build "$here/Fuzz.csproj" -c Release -v quiet -nologo >"$here/build.log" 2>&1 || { cat "$here/build.log"; exit 2; }
# The targets run from a copy of the build, so that building the solution meanwhile does not change what runs.
bin="$here/out/bin-$$"
rm -rf "$bin" && mkdir -p "$bin" && cp -r "$here/bin/Release/net10.0/." "$bin/"
trap 'rm -rf "$bin"' EXIT
fuzz=(dotnet "$bin/Fuzz.dll")

targets=$("${fuzz[@]}" list)
if [ "$which_target" != all ]; then
  grep -qx -- "$which_target" <<<"$targets" || { echo "unknown target '$which_target'; targets:"; echo "$targets"; exit 2; }
  targets="$which_target"
fi

engine="${FUZZ_ENGINE:-}"
if [ -z "$engine" ]; then
  if command -v libfuzzer-dotnet >/dev/null 2>&1 && command -v sharpfuzz >/dev/null 2>&1; then engine=libfuzzer; else engine=own; fi
fi

if [ "$engine" = libfuzzer ]; then
  # libFuzzer needs the readers' assemblies instrumented; the copy keeps the normal build untouched.
  inst="$here/out/instrumented"
  rm -rf "$inst" && mkdir -p "$inst" && cp -r "$bin/." "$inst/"
  for dll in Engine Sdk Orvane Game; do sharpfuzz "$inst/$dll.dll" >/dev/null || exit 2; done
fi

run_one() {
  local t="$1" out="$here/out/$1"
  rm -rf "$out" && mkdir -p "$out/crashes" "$out/slow"
  if [ "$engine" = libfuzzer ]; then
    local format dict=()
    format=$(grep -o "new(\"$t\", \"[a-z]*\"" "$here/Targets.cs" | sed 's/.*, "\(.*\)"/\1/')
    [ -f "$here/dict/$format.dict" ] && dict=(-dict="$here/dict/$format.dict")
    mkdir -p "$out/corpus" && cp "$here/corpus/$t/"* "$out/corpus/" 2>/dev/null
    libfuzzer-dotnet --target_path=dotnet --target_arg="$here/out/instrumented/Fuzz.dll libfuzzer $t" \
      -max_total_time="$seconds" -timeout=20 -report_slow_units=1 -print_final_stats=1 "${dict[@]}" \
      -artifact_prefix="$out/crashes/" "$out/corpus" >"$out/log.txt" 2>&1
    local inputs crashes slow slowest
    inputs=$(grep -o 'stat::number_of_executed_units: *[0-9]*' "$out/log.txt" | grep -o '[0-9]*$')
    crashes=$(find "$out/crashes" -type f | wc -l)
    slow=$(grep -c 'Slowest unit' "$out/log.txt")
    slowest=$(grep -o 'Slowest unit: [0-9]* s' "$out/log.txt" | tail -1)
    echo "$t: ${inputs:-0} inputs, $crashes crashes, $slow slow (>1 s)${slowest:+, $slowest} [libFuzzer]" | tee "$out/summary.txt"
  else
    "${fuzz[@]}" run "$t" "$seconds" --out "$out" >"$out/log.txt" 2>&1
    local rc=$?
    if [ -f "$out/summary.txt" ]; then cat "$out/summary.txt"
    else echo "$t: the process died (exit $rc); the input running then is $out/running-input if it was long" | tee "$out/summary.txt"
    fi
  fi
}
export -f run_one
export here seconds engine
export fuzz_dll="$bin/Fuzz.dll"

echo "fuzzing $(wc -w <<<"$targets") target(s) for $seconds s each, $parallel at a time, engine: $engine"
start=$(date +%s)
# shellcheck disable=SC2016
printf '%s\n' $targets | xargs -P "$parallel" -I{} bash -c 'fuzz=(dotnet "$fuzz_dll"); run_one "$@"' _ {} >/dev/null
echo
printf '%-20s %s\n' target result
status=0
for t in $targets; do
  line=$(cat "$here/out/$t/summary.txt")
  printf '%-20s %s\n' "$t" "${line#*: }"
  grep -qE ' 0 crashes .* 0 slow' <<<"$line" || status=1
done
echo "wall time: $(( $(date +%s) - start )) s; crashes and slow inputs are in $here/out/TARGET/"
exit $status
