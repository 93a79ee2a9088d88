#!/bin/bash
# The one entry point: ./go test | play | bench [filter] | fuzz | mutate PATH... | help
# bash by its own path: "env bash" would search PATH, which may name the current folder (an empty or a relative element).
set -euo pipefail
# An exported CDPATH would have cd take a folder of that name elsewhere for a relative one (go typed as repo/go).
unset CDPATH
# The script's folder by the shell alone: a program found through PATH here would be one of the current folder where
# PATH holds an empty or a relative element (play leaves those out, after this).
SCRIPT_DIR="${BASH_SOURCE[0]%/*}"
[ "$SCRIPT_DIR" != "${BASH_SOURCE[0]}" ] || SCRIPT_DIR=.
ROOT="$(cd "${SCRIPT_DIR:-/}" && pwd)"
# The folder the command was typed in (empty when it has been removed since): the player's relative paths are of it.
# A mark after it keeps a name's trailing newlines, which a command's output loses.
CALLER="$(pwd 2>/dev/null && echo /)" && CALLER="${CALLER%$'\n/'}" || CALLER=""
cd "$ROOT"
RESULTS="$ROOT/TestResults"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Debian packages the build or the run needs (the display's font, the page tests' browser, the boundary test's strace); later
# steps append to this list.
DEBIAN_PACKAGES=(g++ libarmnn-dev libarmnntfliteparser-dev libarmnn-cpuref-backend22 fonts-dejavu-core chromium strace)

ensure_debian_packages() {
  local missing=() pkg
  for pkg in "${DEBIAN_PACKAGES[@]}"; do
    [ "$(dpkg-query -W -f='${db:Status-Status}' "$pkg" 2>/dev/null || true)" = "installed" ] || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  local sudo=()
  if [ "$(id -u)" -ne 0 ]; then
    if sudo -n true 2>/dev/null; then
      sudo=(sudo -n)
    else
      echo "Missing Debian packages. Run:" >&2
      echo "  sudo apt-get update && sudo DEBIAN_FRONTEND=noninteractive apt-get install -y ${missing[*]}" >&2
      exit 1
    fi
  fi
  echo "Installing ${missing[*]}"
  "${sudo[@]}" apt-get update -qq
  "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}"
}

# Native libraries built before the .NET build; later steps add theirs here.
NATIVE_BUILD="$ROOT/native/build"
build_native() {
  # The classifier runtime: the TensorFlow Lite C API subset on Arm NN, rebuilt when a source changed.
  local src="$ROOT/native/tflite-armnn" lib="$NATIVE_BUILD/libtflite-armnn.so"
  if [ ! -f "$lib" ] || [ -n "$(find "$src" -type f -newer "$lib")" ]; then
    echo "Building $lib"
    mkdir -p "$NATIVE_BUILD"
    g++ -std=c++17 -O2 -fPIC -shared -fvisibility=hidden -Wall -Wextra -Werror \
      -o "$lib.tmp" "$src"/*.cpp -larmnn -larmnnTfLiteParser
    mv "$lib.tmp" "$lib"
  fi
}

prepare() {
  ensure_debian_packages
  build_native
  dotnet restore Tavrel.slnx --nologo -v quiet
}

# Counts UnitTestResult outcomes of one trx file: prints "passed failed skipped".
count_trx() {
  local trx="$1" passed failed skipped total
  passed=$(grep -o '<UnitTestResult [^>]*outcome="Passed"' "$trx" | wc -l || true)
  failed=$(grep -o '<UnitTestResult [^>]*outcome="\(Failed\|Error\|Timeout\|Aborted\)"' "$trx" | wc -l || true)
  skipped=$(grep -o '<UnitTestResult [^>]*outcome="NotExecuted"' "$trx" | wc -l || true)
  total=$((passed + failed + skipped))
  # A crashed test host leaves a failed summary with no results.
  if [ "$total" -eq 0 ] && grep -q '<ResultSummary outcome="Failed"' "$trx"; then failed=1; fi
  echo "$passed $failed $skipped"
}

# Each failed test of a dotnet test log: its name, the first lines of its message, of its stack trace and of its
# output; outside those, the lines that say why a run stopped (a crashed host, a build error). Long lines are cut.
failure_summary() {
  awk '
    function show(line) { print (length(line) > 300 ? substr(line, 1, 300) " ..." : line) }
    function part(most) { if (++n <= most) show($0); else if (n == most + 1) print "      ..." }
    /^  Failed / { show($0); state = "name"; next }
    /^  (Passed|Skipped) |^Results File:|^(Passed|Failed)!/ { state = ""; next }
    /^\[xUnit\.net / { next }
    state != "" && /^  Error Message:/ { show($0); state = "message"; n = 0; next }
    state != "" && /^  Stack Trace:/ { show($0); state = "stack"; n = 0; next }
    state != "" && /^  (Standard Output|Standard Error|Debug Trace) Messages:/ { show($0); state = "output"; n = 0; next }
    state == "message" { part(15); next }
    state == "stack" { part(6); next }
    state == "output" { part(5); next }
    state == "" && /[Aa]borted|crashed|[Ee]rror|Unhandled exception/ { show($0) }
  ' "$1"
}

cmd_test() {
  prepare
  if ! dotnet build Tavrel.slnx -c Release --no-restore --nologo -v quiet -clp:ErrorsOnly; then
    echo "build failed"
    echo "0 passed, 1 failed"
    exit 1
  fi
  rm -rf "$RESULTS"
  mkdir -p "$RESULTS"
  local projects=() p name pids=()
  while IFS= read -r p; do projects+=("$p"); done < <(find tests -name '*.Tests.csproj' | sort)
  for p in "${projects[@]}"; do
    name="$(basename "$p" .csproj)"
    dotnet test "$p" -c Release --no-build --nologo \
      --logger "trx;LogFileName=$name.trx" --results-directory "$RESULTS" \
      >"$RESULTS/$name.log" 2>&1 &
    pids+=($!)
  done
  local i rc=0
  for i in "${!pids[@]}"; do
    if ! wait "${pids[$i]}"; then rc=1; fi
  done
  local passed=0 failed=0 skipped=0 pp ff ss
  for p in "${projects[@]}"; do
    name="$(basename "$p" .csproj)"
    if [ -f "$RESULTS/$name.trx" ]; then
      read -r pp ff ss < <(count_trx "$RESULTS/$name.trx")
    else
      pp=0 ff=1 ss=0
      echo "$name: no test results (see $RESULTS/$name.log)"
    fi
    if [ "$ff" -gt 0 ]; then
      echo "---- $name ----"
      failure_summary "$RESULTS/$name.log" | head -150 || true
    fi
    passed=$((passed + pp)) failed=$((failed + ff)) skipped=$((skipped + ss))
  done
  local line="$passed passed, $failed failed"
  [ "$skipped" -gt 0 ] && line="$line, $skipped skipped"
  echo "$line"
  [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ] && echo "note: a test run exited non-zero without a failed result (see $RESULTS/*.log)"
  if [ "$failed" -gt 0 ] || [ "$passed" -eq 0 ]; then exit 1; fi
}

# Passes a long step's lines on and, after 5 s without one, says the step is still running: a first ./go play builds
# for minutes. The build names each project as it finishes (-v minimal; the plain logger, as its output is a pipe).
keep_talking() {
  local what="$1" start=$SECONDS line="" part rc; shift
  "$@" 2>&1 | while :; do
    # A read that times out keeps what it read of a line: that part waits for the rest.
    IFS= read -r -t 5 part && rc=0 || rc=$?
    line+="$part"
    if [ "$rc" -eq 0 ]; then echo "$line"; line=""
    elif [ "$rc" -gt 128 ]; then echo "  ... $what ($((SECONDS - start)) s)"
    else [ -z "$line" ] || echo "$line"; break; fi
  done
}

# Values of the environment naming folders the player's libraries, the loader or a search of PATH look in: a relative
# one is of the current folder, and so is an empty element of a list. play leaves each such value and element out,
# saying which in one line; a value naming code to load (LD_PRELOAD, LD_AUDIT, DOTNET_STARTUP_HOOKS, a profiler) is
# the user's own choice and is passed on as it is (README.md, "What it does not do"). The player leaves out the same
# of those its libraries read as it runs (src/Tavrel.Player/EnvironmentPaths.cs), and a relative HOME, once it has
# judged it: the build needs a home.
PATH_LISTS=(PATH LD_LIBRARY_PATH XDG_DATA_DIRS XDG_CONFIG_DIRS FONTCONFIG_PATH TERMINFO_DIRS GCONV_PATH LOCPATH NLSPATH
  SSL_CERT_DIR ICU_DATA)
PATH_VALUES=(XDG_DATA_HOME XDG_CONFIG_HOME XDG_CACHE_HOME XDG_STATE_HOME XDG_RUNTIME_DIR FONTCONFIG_SYSROOT TMPDIR
  SQLITE_TMPDIR TZDIR TERMINFO SSL_CERT_FILE OPENSSL_CONF OPENSSL_MODULES ICU_TIMEZONE_FILES_DIR DOTNET_ROOT
  DOTNET_BUNDLE_EXTRACT_BASE_DIR)
keep_absolute_paths() {
  local name rest element kept left dropped=""
  for name in "${PATH_LISTS[@]}"; do
    [ -n "${!name+set}" ] || continue
    rest="${!name}:" kept="" left=""
    # The loader splits LD_LIBRARY_PATH at a ';' too: "/usr/lib;" has an empty element.
    [ "$name" != LD_LIBRARY_PATH ] || rest="${rest//;/:}"
    while [ -n "$rest" ]; do
      element="${rest%%:*}" rest="${rest#*:}"
      # bash searches a "~" or "~/..." of PATH in the home folder (other programs in a folder "~" of the current one).
      if [ "$name" = PATH ] && [ "${HOME:-}" != "${HOME#/}" ] && [ "${element%%/*}" = "~" ]; then element="$HOME${element#\~}"; fi
      if [ "${element#/}" != "$element" ]; then kept+="${kept:+:}$element"; else left+="${left:+, }\"$element\""; fi
    done
    [ -n "$left" ] || [ "$kept" != "${!name}" ] || continue
    # With no folder left, PATH is the system's: to bash an unset or empty one is the current folder.
    if [ -n "$kept" ]; then export "$name=$kept"
    elif [ "$name" = PATH ]; then export PATH=/usr/local/bin:/usr/bin:/bin
    else unset "$name"; fi
    [ -z "$left" ] || dropped+="${dropped:+; }$name's $left"
  done
  for name in "${PATH_VALUES[@]}"; do
    [ -n "${!name+set}" ] && [ "${!name#/}" = "${!name}" ] || continue
    dropped+="${dropped:+; }$name=\"${!name}\""
    unset "$name"
  done
  # A locale name holding a slash is a path to the C library (and a relative one stops the .NET runtime).
  for name in LC_ALL LC_MESSAGES LC_CTYPE LANG; do
    [ -n "${!name+set}" ] && [ "${!name#*/}" != "${!name}" ] && [ "${!name#/}" = "${!name}" ] || continue
    dropped+="${dropped:+; }$name=\"${!name}\""
    unset "$name"
  done
  [ -z "$dropped" ] || echo "Left out of the player's environment, as relative to the current folder: $dropped" >&2
}

cmd_play() {
  keep_absolute_paths
  # The player runs from the repository, yet a relative path of --data, --frames or --strokes typed with the command
  # is of the folder it was typed in: each is made one of that folder.
  local args=() arg option=""
  for arg in "$@"; do
    if [ -n "$option" ] && [ -n "$arg" ] && [ "${arg#/}" = "$arg" ] && [ "${arg#--}" = "$arg" ]; then
      if [ -z "$CALLER" ]; then
        echo "Tavrel player: $option $arg is a relative path, and the current folder no longer exists (removed since this shell entered it); give an absolute path, or start from a folder that exists" >&2
        exit 2
      fi
      arg="$CALLER/$arg"
    fi
    case "$arg" in --data|--frames|--strokes) option="$arg" ;; *) option="" ;; esac
    args+=("$arg")
  done
  set -- ${args[@]+"${args[@]}"}
  ensure_debian_packages
  keep_talking "building the classifier runtime" build_native
  echo "Restoring the .NET packages"
  keep_talking "restoring" dotnet restore src/Tavrel.Player/Tavrel.Player.csproj --nologo -v minimal
  echo "Building the player and what it stands on"
  keep_talking "building" dotnet build src/Tavrel.Player/Tavrel.Player.csproj -c Release --no-restore --nologo -v minimal
  echo "Starting the game"
  local player
  player="$(dotnet msbuild src/Tavrel.Player/Tavrel.Player.csproj -nologo -p:Configuration=Release -getProperty:TargetPath)"
  # With no option the player serves its display as a page on 127.0.0.1 and plays until stopped; --headless is the
  # terminal, which ends at the end screen (0) or at --seconds (1). The player takes this command's process, so a
  # signal to it (a script's kill, a service manager's stop, SIGHUP, SIGINT) is the player's stop and its exit code
  # is the command's; a shell or a launcher between them would end alone, or keep the signal, and leave it playing.
  exec dotnet "$player" "$@"
}

cmd_bench() {
  prepare
  # Every option after the filter (--job short, --inProcess, --buildTimeout 1800) goes on to BenchmarkDotNet. The
  # build of each generated project may take 20 minutes (bench/Program.cs): a loaded machine overruns the harness's 2.
  # The run exits non-zero when a filter picks no benchmark or a case gives no result (bench/Program.cs names them).
  local filter="*"
  if [ $# -gt 0 ] && [ "${1#-}" = "$1" ]; then filter="$1"; shift; fi
  # In-process (--inProcess) a crash ends the run itself, before bench/Program.cs can name the case: the last case
  # the harness began is named from its output.
  local log rc=0
  log="$(mktemp)"
  dotnet run --project bench/Bench.csproj -c Release -- --filter "$filter" "$@" | tee "$log" || rc="${PIPESTATUS[0]}"
  # bench/Program.cs ends with its verdict line; a run without one (a benchmark's own exit in-process, even a 0) judged nothing.
  local last
  last="$(grep -a '^// Benchmark: ' "$log" | tail -1 | cut -c15-)" || true
  if [ "$rc" -gt 128 ]; then
    echo "bench: the run was ended by signal $((rc - 128)) (exit code $rc) in: $last" >&2
  elif ! grep -aq '^// Bench verdict: ' "$log"; then
    echo "bench: the run ended (exit code $rc) before it judged its cases, in: ${last:-no case begun}" >&2
    [ "$rc" -ne 0 ] || rc=1
  fi
  rm -f "$log"
  return "$rc"
}

cmd_fuzz() {
  # The property and fuzz tests alone, each run FUZZ_SCALE times longer than in ./go test (default 100).
  prepare
  dotnet build Tavrel.slnx -c Release --no-restore --nologo -v quiet -clp:ErrorsOnly
  local p rc=0
  for p in $(find tests -name '*.Tests.csproj' | sort); do
    FUZZ_SCALE="${FUZZ_SCALE:-100}" dotnet test "$p" -c Release --no-build --nologo --filter "Category=Fuzz" || rc=1
  done
  return "$rc"
}

cmd_mutate() {
  # Mutation testing of one source project, optionally limited to folders or files under it:
  #   ./go mutate src/Wevra/ui/gif    ./go mutate src/Wevra/core/json/JsonReader.cs
  [ $# -gt 0 ] || { echo "usage: ./go mutate src/<Project>[/folder-or-file ...]" >&2; exit 2; }
  prepare
  dotnet tool restore >/dev/null
  local project rel globs=() path
  project="$(echo "$1" | cut -d/ -f2)"
  [ -f "src/$project/$project.csproj" ] || { echo "no project src/$project" >&2; exit 2; }
  [ -d "tests/$project.Tests" ] || { echo "no test project tests/$project.Tests" >&2; exit 2; }
  for path in "$@"; do
    rel="${path#src/$project}"; rel="${rel#/}"
    if [ -z "$rel" ]; then globs+=(--mutate "**/*.cs")
    elif [ -d "src/$project/$rel" ]; then globs+=(--mutate "${rel%/}/**/*.cs")
    else globs+=(--mutate "$rel"); fi
  done
  # MUTATE_FILTER: a test filter (dotnet test syntax), e.g. to leave out browser tests that cost a minute a mutant.
  local filter=()
  [ -n "${MUTATE_FILTER:-}" ] && filter=(--test-case-filter "$MUTATE_FILTER")
  local out="$ROOT/StrykerOutput/$project"
  rm -rf "$out"
  mkdir -p "$out"
  echo "mutating (log: $out/stryker.log)"
  if ! (cd "tests/$project.Tests" && dotnet stryker --project "$project.csproj" "${globs[@]}" "${filter[@]}" \
    --reporter json --reporter html --output "$out" --concurrency "${MUTATE_CONCURRENCY:-4}") >"$out/stryker.log" 2>&1; then
    tail -20 "$out/stryker.log"
    exit 1
  fi
  mutate_summary "$out/reports/mutation-report.json"
  grep -o 'The final mutation score is .*' "$out/stryker.log" || true
  echo "report: $out/reports/mutation-report.html"
}

# Per mutated file: the score (killed and timed out over those plus survivors and uncovered), then each survivor.
mutate_summary() {
  jq -r --arg root "$ROOT/" '
    .files | to_entries[] | select(any(.value.mutants[]; .status != "Ignored" and .status != "CompileError")) |
    (.value.source | split("\n")) as $lines | [.value.mutants[].status] as $s |
    ([$s[] | select(. == "Killed" or . == "Timeout")] | length) as $k |
    ([$s[] | select(. == "Survived" or . == "NoCoverage")] | length) as $u |
    "\(.key | ltrimstr($root)): \(if $k + $u > 0 then ($k * 10000 / ($k + $u) | round / 100) else "n/a" end)% (\($k) killed, \($u) survived)",
    (.value.mutants | sort_by(.location.start.line, .location.start.column)[] |
      select(.status == "Survived" or .status == "NoCoverage") |
      "  \(.location.start.line):\(.location.start.column) \(.status) \(.mutatorName) -> \(.replacement | gsub("\\s+"; " ") | .[0:80])" +
      "\n      | \($lines[.location.start.line - 1] | gsub("^\\s+"; "") | .[0:100])")' "$1"
}

cmd_help() {
  cat <<HELP
./go test            install what is missing, build, run every test; ends with "N passed, N failed"
./go play [options]  run the game in its player against the local backend on loopback, shown as a page
                     on 127.0.0.1 (it prints the URL); its options:
    --headless         play on the terminal: every step printed, the buttons pressed for you (--strokes implies it)
    --port N           the page's port on 127.0.0.1 (default 5034; 0 takes a free one)
    --seconds N        stop after N seconds (terminal default 600, exit code 1 unless the end screen came first)
    --strokes FILE     draw the strokes of a script (a stroke a line, its points "x,y" in screen pixels),
                       then, or without one, draw each level's word with the stroke generator
    --frames DIR       write a PNG of the canvas for each guess, and the snapshot, into DIR
    --data DIR         the data folder (default under the user's local data folder: a second run is a returning player)
    --help             print the player's usage and exit
./go bench [filter] [options]
                     run the benchmarks in Release (BenchmarkDotNet filter, default *); the options
                     after it (--job short, --inProcess, --buildTimeout 1800) go to BenchmarkDotNet
./go fuzz            run only the property and fuzz tests, FUZZ_SCALE (default 100) times longer than in CI
./go mutate PATH...  mutation-test src/<Project> (or folders and files under it) with its tests; prints the
                     score and the surviving mutants (see tests/README.md)
./go help            this list
HELP
}

verb="${1:-help}"
[ $# -gt 0 ] && shift
case "$verb" in
  test) cmd_test "$@" ;;
  play) cmd_play "$@" ;;
  bench) cmd_bench "$@" ;;
  fuzz) cmd_fuzz "$@" ;;
  mutate) cmd_mutate "$@" ;;
  help|-h|--help) cmd_help ;;
  *) echo "unknown verb: $verb" >&2; cmd_help >&2; exit 2 ;;
esac
