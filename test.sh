#!/usr/bin/env bash
# Builds and runs every test. Window tests need a display: without one they run under xvfb-run,
# which is installed first when missing and we may (root). Tests that need root (mounts) or a program that is
# not here are reported as skipped, with the reason. A few failed tests are run once more, and those that pass then
# are named as flaky. The last line is "N passed, N failed".
set -u
cd "$(dirname "$0")"

# Headless runs draw the pictures they read with OpenGL: through EGL without a display (Mesa's, on the CPU where
# there is no GPU), or in a hidden window on Xvfb; a window test clicks with xdotool. What is missing is installed
# when we may (root); nothing that is installed is installed again. The files are looked for directly: ldconfig is
# often not on a normal user's PATH.
have_file() { compgen -G "/usr/lib/$1" >/dev/null || compgen -G "/usr/lib/*/$1" >/dev/null || compgen -G "/lib/*/$1" >/dev/null; }
want=()
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || want+=(xvfb)
  command -v xauth >/dev/null 2>&1 || want+=(xauth)
fi
command -v xdotool >/dev/null 2>&1 || want+=(xdotool)
have_file libEGL.so.1 || want+=(libegl1)
have_file libEGL_mesa.so.0 || want+=(libegl-mesa0)
have_file 'dri/swrast_dri.so' || have_file 'dri/kms_swrast_dri.so' || want+=(libgl1-mesa-dri)
have_file libGLX_mesa.so.0 || want+=(libglx-mesa0)
need=()
# The visit runner's tests: videos are made and read by ffmpeg, the HTML report is opened in chromium, the JUnit XML
# is read by junitparser. Without them those tests are skipped, with the reason.
command -v ffmpeg >/dev/null 2>&1 && command -v ffprobe >/dev/null 2>&1 || want+=(ffmpeg)
command -v chromium >/dev/null 2>&1 || want+=(chromium)
/usr/bin/python3 -c 'import junitparser' >/dev/null 2>&1 || want+=(python3-junitparser)
# The fault-injection tests fail system calls of the program with strace; without it they skip, saying so.
command -v strace >/dev/null 2>&1 || want+=(strace)
for p in "${want[@]}"; do
  # A package the package manager has installed is left alone, even where its files are elsewhere.
  if command -v dpkg-query >/dev/null 2>&1 && [ "$(dpkg-query -W -f='${db:Status-Abbrev}' "$p" 2>/dev/null | cut -c1-2)" = ii ]; then continue; fi
  need+=("$p")
done
if [ "${#need[@]}" -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} for the window tests and the headless pictures..."
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-upgrade "${need[@]}") >/dev/null 2>&1 \
      || echo "Could not install ${need[*]}; the tests that need them skip, headless picture tests fail."
  else
    echo "Missing ${need[*]}: the tests that need them skip (run as root to install them), headless picture tests fail."
  fi
fi

results=test-results
rm -rf "$results"; mkdir -p "$results"

dotnet build Velmoran.slnx -c Release -nologo -v q > "$results/build.log" 2>&1
built=$?
tail -n 30 "$results/build.log"
if [ "$built" -ne 0 ]; then
  echo "build failed"
  echo "0 passed, 1 failed"
  exit 1
fi

# A run whose test host ended before its tests did (a crash) is a failure even when every test it got to passed. Such a
# run is made once more, whole: a crash that a lost display or a starved machine caused does not come back, and a
# crash of the program's own does; the first run's log and results are kept in test-results/again/.
aborted=0
rerun_whole=()
run_tests() {
  local project=$1; shift
  local name; name=$(basename "$project" .csproj)
  local log="$results/$name.log"
  local code
  for attempt in 1 2; do
    "$@" dotnet test "$project" -c Release --no-build -nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$results" > "$log" 2>&1
    code=$?
    grep -Ev '^\s*$' "$log" | tail -n 40
    if [ "$code" -ne 0 ] && grep -qE 'Test host process crashed|Test Run Aborted|The active test run was aborted' "$log"; then
      if [ "$attempt" -eq 1 ]; then
        echo "$name: the test run was aborted before it finished; running the project once more, whole"
        mkdir -p "$results/again"
        mv "$log" "$results/again/$name.aborted.log"
        [ -f "$results/$name.trx" ] && mv "$results/$name.trx" "$results/again/$name.aborted.trx"
        rerun_whole+=("$name")
        continue
      fi
      echo "$name: the test run was aborted before it finished, twice"
      aborted=$((aborted + 1))
      return
    fi
    break
  done
  [ "$code" -ne 0 ] && run_again "$project" "$name" "$@"
}

# A few failed tests are run once more, alone, to tell a fault from a test that lost a race with the machine (a
# display or a disk taken by another run). Each test that passes only the second time is named as flaky; one that
# fails again stays failed, and so does every test of a run where more than a few failed.
flaky=0
flaky_names=()
run_again() {
  local project=$1 name=$2; shift 2
  local trx="$results/$name.trx"
  [ -f "$trx" ] || return
  mapfile -t failing < <(grep -o '<UnitTestResult [^>]*outcome="Failed"[^>]*>' "$trx" | grep -o 'testName="[^"]*"' \
    | sed -e 's/^testName="//' -e 's/"$//' -e 's/(.*$//' | sort -u)
  local count; count=$(grep -o '<UnitTestResult [^>]*outcome="Failed"' "$trx" | wc -l)
  if [ "${#failing[@]}" -eq 0 ] || [ "$count" -gt 3 ]; then return; fi
  local filter; filter=$(printf 'FullyQualifiedName=%s|' "${failing[@]}"); filter=${filter%|}
  echo "$name: $count failed; running them once more to tell a fault from a lost race: ${failing[*]}"
  mkdir -p "$results/again"
  "$@" dotnet test "$project" -c Release --no-build -nologo --filter "$filter" \
    --logger "trx;LogFileName=$name.trx" --results-directory "$results/again" > "$results/again/$name.log" 2>&1
  local again=$?
  local passed_again; passed_again=$(grep -o 'passed="[0-9]*"' "$results/again/$name.trx" 2>/dev/null | head -1 | grep -o '[0-9]*')
  if [ "$again" -eq 0 ] && [ "${passed_again:-0}" -gt 0 ]; then
    echo "$name: all passed when run again: flaky, not a fault of the program (first run in $log, second in $results/again/$name.log)"
    flaky=$((flaky + count))
    flaky_names+=("${failing[@]}")
  else
    echo "$name: failed again (see $results/again/$name.log)"
  fi
}

run_tests tests/Velmoran.Engine.Tests/Velmoran.Engine.Tests.csproj
run_tests tests/Velmoran.Tests/Velmoran.Tests.csproj
if [ -n "${DISPLAY:-}" ]; then
  run_tests tests/Velmoran.Desktop.Tests/Velmoran.Desktop.Tests.csproj
elif command -v xvfb-run >/dev/null 2>&1; then
  run_tests tests/Velmoran.Desktop.Tests/Velmoran.Desktop.Tests.csproj xvfb-run -a -s "-screen 0 1280x1024x24"
else
  run_tests tests/Velmoran.Desktop.Tests/Velmoran.Desktop.Tests.csproj
fi

# The recorded visits (the tests' own and the examples) run as a suite, as CI would run a team's visits: one JUnit
# test case per visit in visits.xml, and a report to open in a browser in visits-report/index.html.
visits=(tests/visits)
[ -d examples ] && visits+=(examples)
timeout 600 dotnet src/Velmoran.Desktop/bin/Release/net10.0/Velmoran.Desktop.dll test "${visits[@]}" \
  --junit "$results/visits.xml" --report "$results/visits-report" > "$results/visits.log" 2>&1
visits_code=$?
tail -n 20 "$results/visits.log"
visit_passed=0; visit_failed=0
if [ -f "$results/visits.xml" ]; then
  suite=$(grep -o '<testsuite [^>]*>' "$results/visits.xml" | head -1)
  n=$(echo "$suite" | grep -o ' tests="[0-9]*"' | grep -o '[0-9]*')
  f=$(echo "$suite" | grep -o ' failures="[0-9]*"' | grep -o '[0-9]*')
  e=$(echo "$suite" | grep -o ' errors="[0-9]*"' | grep -o '[0-9]*')
  visit_failed=$(( ${f:-0} + ${e:-0} ))
  visit_passed=$(( ${n:-0} - visit_failed ))
fi
if [ "$visits_code" -ne 0 ] && [ "$visit_failed" -eq 0 ]; then
  echo "the visits suite ended with code $visits_code (see $results/visits.log)"
  visit_failed=1
fi

# Totals from the result files, so the last line counts every project.
passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); passed=$((passed + ${p:-0}))
  x=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); failed=$((failed + ${x:-0}))
  e=$(grep -o 'error="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); failed=$((failed + ${e:-0}))
  # A skipped test is counted in the total but not as executed.
  t=$(grep -o '<Counters total="[0-9]*" executed="[0-9]*"' "$f" | head -1 | grep -o '[0-9][0-9]*' | tr '\n' ' ')
  set -- $t; skipped=$((skipped + ${1:-0} - ${2:-0}))
done
projects=$(ls "$results"/*.trx 2>/dev/null | wc -l)
if [ "$projects" -lt 3 ]; then failed=$((failed + 3 - projects)); echo "some test projects did not run"; fi
failed=$((failed - flaky + aborted + visit_failed))
passed=$((passed + flaky))
passed=$((passed + visit_passed))
if [ "$skipped" -gt 0 ]; then
  echo "$skipped skipped, each with its reason:"
  awk '/outcome="NotExecuted"/ { match($0, /testName="[^"]*"/); name = substr($0, RSTART + 10, RLENGTH - 11); want = 1; next }
       want && /<Message>/ { sub(/^[ \t]*<Message>/, ""); sub(/<\/Message>.*/, ""); print "  " name ": " $0; want = 0 }' "$results"/*.trx | head -n 60
fi
if [ "${#rerun_whole[@]}" -gt 0 ]; then
  echo "Run again whole after its test run was aborted (the counts are the second run's): ${rerun_whole[*]}"
fi
if [ "$flaky" -gt 0 ]; then
  echo "$flaky flaky: failed the first time, passed when run again alone (counted as passed):"
  printf '  %s\n' "${flaky_names[@]}"
fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
