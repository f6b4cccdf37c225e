#!/usr/bin/env bash
# Coverage-guided fuzzing of the program's readers of outside input, with AFL++ and SharpFuzz.
#
#   fuzz/run.sh TARGETS SECONDS     instrument once, then fuzz each target for SECONDS, all at once, each on one core
#                                   at the lowest priority; TARGETS is a name, a comma list or "all"
#   fuzz/run.sh keep TARGETS        minimise what the last run of each target found and keep the small new cases
#                                   in fuzz/corpus/TARGET/ (which ./test.sh replays)
#   fuzz/run.sh list                the targets
#
# Work files (the instrumented build, AFL's findings, logs) are under fuzz/.work/, never in the source tree.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
work=$here/.work
targets_all=(gpx nmea markers lbar script host prefs mbtiles tile window cli gpsd)
sharpfuzz_version=2.3.0

die() { echo "fuzz: $*" >&2; exit 2; }

expand() {
  if [ "$1" = all ]; then echo "${targets_all[@]}"; return; fi
  local t
  for t in ${1//,/ }; do
    [[ " ${targets_all[*]} " == *" $t "* ]] || die "no target '$t' (targets: ${targets_all[*]})"
    echo -n "$t "
  done
}

# The instrumenting tool, installed once beside the work files (a .NET tool from NuGet).
sharpfuzz_tool() {
  local tools=$work/tools
  if [ ! -x "$tools/sharpfuzz" ]; then
    dotnet tool install SharpFuzz.CommandLine --version "$sharpfuzz_version" --tool-path "$tools" >/dev/null
  fi
  echo "$tools/sharpfuzz"
}

# A fresh build of the fuzz project whose own assemblies (and the tile decoder) are instrumented for AFL.
build() {
  command -v afl-fuzz >/dev/null || die "afl-fuzz is missing (Debian: apt-get install afl++)"
  local tool; tool=$(sharpfuzz_tool)
  local out=$work/build-$(date +%Y%m%d-%H%M%S)
  dotnet build "$here/Velmoran.Fuzz/Velmoran.Fuzz.csproj" -c Release -o "$out" -nologo -v q >"$work/build.log" 2>&1 \
    || { tail -n 20 "$work/build.log" >&2; die "the fuzz project did not build"; }
  local dll
  for dll in Velmoran.dll Velmoran.Engine.dll Velmoran.Desktop.dll StbImageSharp.dll; do
    "$tool" "$out/$dll" >>"$work/build.log" 2>&1 || die "could not instrument $dll"
  done
  echo "$out"
}

afl_env() {
  export AFL_SKIP_BIN_CHECK=1                 # the target is dotnet, instrumented by SharpFuzz, not by afl-cc
  export AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1
  export AFL_FORKSRV_INIT_TMOUT=60000         # a .NET start under a loaded machine takes seconds
  # An allocation past 1 GiB ends the run with OutOfMemoryException: AFL counts it as a crash.
  export DOTNET_GCHeapHardLimit=0x40000000
  export DOTNET_TieredCompilation=0       # compiled once, fully: the same coverage from the first input on
}

# One target for SECONDS of wall time. The target is one .NET process that runs input after input; an input that
# runs past the time limit makes AFL end that process, and with it the run: the input is kept in stops/ (a hang to
# look at) and the run goes on from where it was (AFL_AUTORESUME) until the time is up.
run_target() {
  local t=$1 out=$2 bin=$3 seconds=$4
  local end=$(( $(date +%s) + seconds )) stops=0
  mkdir -p "$out/stops"
  date +%s >"$out/started"
  while [ "$(date +%s)" -lt "$end" ]; do
    # -t: per input, in ms; -V: run time; one core, lowest priority, so that other work on the machine goes first.
    AFL_AUTORESUME=1 nice -n 19 afl-fuzz -i "$here/corpus/$t" -o "$out" -t 5000 -m none -V $(( end - $(date +%s) )) \
      -- dotnet "$bin/Velmoran.Fuzz.dll" "$t" >>"$out/afl.log" 2>&1 || true
    if grep -q "Unable to communicate with fork server\|Fork server crashed" "$out/afl.log" 2>/dev/null \
       && [ "$(grep -c 'PROGRAM ABORT' "$out/afl.log")" -gt "$stops" ]; then
      stops=$((stops + 1))
      cp "$out/default/.cur_input" "$out/stops/stop-$stops" 2>/dev/null || true
      echo "$stops" >"$out/stops/count"
      [ "$stops" -lt 50 ] || break
    elif [ "$(date +%s)" -lt "$((end - 5))" ] && ! grep -q "Time limit was reached" "$out/afl.log"; then
      break # ended for another reason: see afl.log
    fi
  done
  date +%s >"$out/ended"
}

fuzz() {
  local seconds=$1; shift
  [[ "$seconds" =~ ^[0-9]+$ ]] || die "SECONDS must be a whole number"
  mkdir -p "$work"
  local bin; bin=$(build)
  afl_env
  local t pids=() started
  started=$(date +%Y%m%d-%H%M%S)
  for t in "$@"; do
    local out=$work/findings/$t-$started
    mkdir -p "$out"
    ln -sfn "$out" "$work/findings/$t-last"
    run_target "$t" "$out" "$bin" "$seconds" &
    pids+=($!)
    echo "fuzz: $t started (pid $!), findings in $out"
  done
  local status=0
  for p in "${pids[@]}"; do wait "$p" || status=1; done
  summary "$@"
  return $status
}

# One line a target: run time, execs, paths, edges, crashes and hangs from AFL's fuzzer_stats.
summary() {
  local t
  for t in "$@"; do
    local stats=$work/findings/$t-last/default/fuzzer_stats
    if [ ! -f "$stats" ]; then echo "$t: no statistics (see $work/findings/$t-last/afl.log)"; continue; fi
    local dir=$work/findings/$t-last wall stops
    wall=$(( $(cat "$dir/ended" 2>/dev/null || date +%s) - $(cat "$dir/started" 2>/dev/null || date +%s) ))
    stops=$(cat "$dir/stops/count" 2>/dev/null || echo 0)
    awk -F' *: *' -v t="$t" -v wall="$wall" -v stops="$stops" '{v[$1]=$2} END {printf "%s: %s s (this session %s s), %s execs, %s paths, %s edges (%s), %s crashes, %s hangs, %s stops\n", t, wall, v["run_time"], v["execs_done"], v["corpus_count"], v["edges_found"], v["bitmap_cvg"], v["saved_crashes"], v["saved_hangs"], stops}' "$stats"
  done
}

# What a run found that adds coverage, minimised by AFL, small files only, added to the kept corpus.
keep() {
  local bin; bin=$(ls -d "$work"/build-* | tail -n 1)
  afl_env
  local t
  for t in "$@"; do
    local queue=$work/findings/$t-last/default/queue
    [ -d "$queue" ] || { echo "$t: no findings to keep"; continue; }
    local min=$work/min/$t; rm -rf "$min"; mkdir -p "$(dirname "$min")"
    nice -n 19 afl-cmin -i "$queue" -o "$min" -t 5000 -m none -- "$(command -v dotnet)" "$bin/Velmoran.Fuzz.dll" "$t" >"$work/cmin-$t.log" 2>&1 \
      || { echo "$t: afl-cmin failed (see $work/cmin-$t.log)"; continue; }
    local f n=0
    for f in "$min"/*; do
      [ "$(stat -c %s "$f")" -le 4096 ] || continue
      local name; name=found-$(sha1sum "$f" | cut -c1-12)
      [ -e "$here/corpus/$t/$name" ] || { cp "$f" "$here/corpus/$t/$name"; n=$((n + 1)); }
    done
    echo "$t: kept $n new case(s) of $(ls "$min" | wc -l) minimised"
  done
}

case "${1:-}" in
  list) echo "${targets_all[@]}" ;;
  keep) [ $# -eq 2 ] || die "usage: fuzz/run.sh keep TARGETS"; keep $(expand "$2") ;;
  stats) [ $# -eq 2 ] || die "usage: fuzz/run.sh stats TARGETS"; summary $(expand "$2") ;;
  ""|-h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//' ;;
  *) [ $# -eq 2 ] || die "usage: fuzz/run.sh TARGETS SECONDS"; fuzz "$2" $(expand "$1") ;;
esac
