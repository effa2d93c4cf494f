#!/usr/bin/env bash
# Coverage-guided fuzzing of every reader of outside input: the progress file, the settings
# file, scripts, screen layouts, sound recipes and text files (the targets of
# tools/Fuzz/FuzzTargets.cs). The game's library is instrumented with SharpFuzz and each target
# is run by afl-fuzz (Debian's afl++) from its seed corpus in tools/Fuzz/corpus/TARGET, with the
# words of its language in tools/Fuzz/dict/TARGET.dict and a mutator of lines and words
# (tools/Fuzz/lines.py) beside afl-fuzz's own.
#
#   tools/fuzz.sh [--seconds N] [--jobs J] [--out DIR] [TARGET...]
#
# Each target runs N seconds (default 600: the long run; the tests run a short one), J at a time
# (default 2: each takes a core). At the end a line a target gives its executions, the paths in
# its queue (seeds and what it found), the edges of the code it reached, and its crashes and
# hangs; each crash or hang is replayed through the target, kept in OUT/findings/TARGET and named
# with what it raised. Exit status 0 when nothing was found, 1 when something was, 2 for a bad call.
# afl++ is installed when missing (as root, or through sudo); the instrumenter comes from the
# tool manifest tools/Fuzz/dotnet-tools.json.
set -euo pipefail
ROOT="$(cd "$(dirname "$0")/.." && pwd)"
HARNESS="$ROOT/tools/Fuzz"
ALL=(store settings script layout recipe text)

seconds=600
jobs=2
out="${TMPDIR:-/tmp}/atelier-fuzz"
targets=()
while [ $# -gt 0 ]; do
    case "$1" in
        --seconds) seconds="$2"; shift 2 ;;
        --jobs) jobs="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,17p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        -*) echo "fuzz: unknown option $1" >&2; exit 2 ;;
        *) targets+=("$1"); shift ;;
    esac
done
[ ${#targets[@]} -gt 0 ] || targets=("${ALL[@]}")
for t in "${targets[@]}"; do
    [[ " ${ALL[*]} " == *" $t "* ]] || { echo "fuzz: no target '$t' (one of ${ALL[*]})" >&2; exit 2; }
done
[[ "$seconds" =~ ^[0-9]+$ && "$seconds" -gt 0 && "$jobs" =~ ^[0-9]+$ && "$jobs" -gt 0 ]] || { echo "fuzz: --seconds and --jobs take a positive whole number" >&2; exit 2; }

if ! command -v afl-fuzz >/dev/null; then
    sudo=""
    [ "$(id -u)" -eq 0 ] || sudo="sudo"
    echo "fuzz: installing afl++" >&2
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q --no-install-recommends afl++ >&2 \
        || { $sudo apt-get update -q >&2 && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -q --no-install-recommends afl++ >&2; }
fi

mkdir -p "$out"
out="$(cd "$out" && pwd)"
# The harness twice: as built, to replay findings, and with the library instrumented, for afl-fuzz
# (instrumented code runs only under afl-fuzz).
plain="$out/plain"
bin="$out/bin"
rm -rf "$plain" "$bin"
echo "fuzz: building and instrumenting the harness" >&2
# Built apart from the checkout's own bin and obj folders, which a test run may be using.
dotnet publish "$HARNESS/Atelier.Fuzz.csproj" -c Release -o "$plain" --artifacts-path "$out/build" -v q -nologo >&2
cp -r "$plain" "$bin"
(cd "$HARNESS" && dotnet tool restore >/dev/null && dotnet sharpfuzz "$bin/Atelier.dll" >&2)

# The seeds: the corpus kept with the harness, and the game's own files of that kind as they are now.
seeds() {
    local t="$1" dir="$out/in/$t"
    rm -rf "$dir"
    mkdir -p "$dir"
    cp "$HARNESS/corpus/$t/"* "$dir/"
    case "$t" in
        layout) cp "$ROOT/assets/screens/"*.layout "$dir/" ;;
        text) cp "$ROOT/assets/text/"*.txt "$dir/" ;;
    esac
}

run() {
    local t="$1"
    seeds "$t"
    rm -rf "$out/findings-$t" "$out/out/$t"
    mkdir -p "$out/out"
    # No core is pinned (the machine is shared); dotnet itself is not instrumented, the library it
    # loads is. Besides afl-fuzz's own byte-level mutations, tools/Fuzz/lines.py moves lines and words.
    PYTHONPATH="$HARNESS" AFL_PYTHON_MODULE=lines ATELIER_FUZZ_DICT="$HARNESS/dict/$t.dict" \
    AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
    AFL_FORKSRV_INIT_TMOUT=120000 AFL_NO_WARN_INSTABILITY=1 ATELIER_ASSETS="$ROOT/assets" DOTNET_CLI_TELEMETRY_OPTOUT=1 \
        afl-fuzz -i "$out/in/$t" -o "$out/out/$t" -x "$HARNESS/dict/$t.dict" -t 10000 -m none -V "$seconds" \
        -- dotnet "$bin/atelier-fuzz.dll" "$t" >"$out/$t.log" 2>&1 || echo "fuzz: afl-fuzz on $t ended with status $? (see $out/$t.log)" >&2
}

echo "fuzz: ${targets[*]}, ${seconds} s each, $jobs at a time, into $out" >&2
running=0
for t in "${targets[@]}"; do
    run "$t" &
    running=$((running + 1))
    if [ "$running" -ge "$jobs" ]; then
        wait -n || true
        running=$((running - 1))
    fi
done
wait

stat() { sed -n "s/^$2 *: *//p" "$1" | head -1; }
found=0
printf '%-9s %12s %9s %7s %7s %6s %6s\n' target executions per-sec paths edges crash hang
for t in "${targets[@]}"; do
    stats="$out/out/$t/default/fuzzer_stats"
    if [ ! -f "$stats" ]; then
        echo "fuzz: $t did not run (see $out/$t.log)" >&2
        tail -n 20 "$out/$t.log" >&2 || true
        found=1
        continue
    fi
    crashes=$(stat "$stats" saved_crashes)
    hangs=$(stat "$stats" saved_hangs)
    printf '%-9s %12s %9s %7s %7s %6s %6s\n' "$t" "$(stat "$stats" execs_done)" "$(stat "$stats" execs_per_sec)" \
        "$(stat "$stats" corpus_count)" "$(stat "$stats" edges_found)" "$crashes" "$hangs"
    for kind in crashes hangs; do
        for f in "$out/out/$t/default/$kind"/id:*; do
            [ -e "$f" ] || continue
            found=1
            mkdir -p "$out/findings/$t"
            cp "$f" "$out/findings/$t/"
            echo "  $kind/$(basename "$f"):" >&2
            ATELIER_ASSETS="$ROOT/assets" timeout 60 dotnet "$plain/atelier-fuzz.dll" "$t" --replay "$f" | sed 's/^/    /' >&2 \
                || [ "${PIPESTATUS[0]}" -ne 124 ] || echo "    still running after 60 s" >&2
        done
    done
done
exit "$found"
