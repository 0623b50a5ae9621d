#!/usr/bin/env bash
# Mutates the content levels and runs `hexhold level-info` on each mutant, JOBS at a time for SECONDS.
# Every exit code other than 0 and 2, every run over HANG_SECONDS and every stderr with more than one line or a
# stack trace is kept in OUT with its input. Files that level-info accepts are also played with `simulate`,
# which must play them or end with "error" and a non-zero exit.
#   tools/fuzz-level-info.sh [SECONDS=480] [JOBS=8] [OUT=fuzz-out]
# Needs a build (dotnet build Hexhold.slnx; HEXHOLD_DLL names another copy) and python3 for the mutations.
set -uo pipefail
cd "$(dirname "$0")/.."
SECONDS_TOTAL=${1:-480}
JOBS=${2:-8}
OUT=${3:-fuzz-out}
HANG_SECONDS=${HANG_SECONDS:-20}
SIM_SECONDS=${SIM_SECONDS:-120}
for v in "$SECONDS_TOTAL" "$JOBS" "$HANG_SECONDS" "$SIM_SECONDS"; do
  [[ "$v" =~ ^[1-9][0-9]*$ ]] || { echo "fuzz: '$v' is not a whole number above 0 (usage: tools/fuzz-level-info.sh [SECONDS] [JOBS] [OUT])" >&2; exit 1; }
done
DLL=${HEXHOLD_DLL:-$(ls src/Hexhold.Desktop/bin/Debug/net*/linux-x64/hexhold.dll 2>/dev/null | head -1)}
[ -n "$DLL" ] || { echo "fuzz: build first: dotnet build Hexhold.slnx" >&2; exit 1; }
mkdir -p "$OUT"
rm -f "$OUT"/worker-*.log

mutate() { # seed, source level, output file
  python3 - "$1" "$2" "$3" <<'PY'
import random, re, sys
seed, src, dst = int(sys.argv[1]), sys.argv[2], sys.argv[3]
r = random.Random(seed)
text = open(src, encoding="utf-8").read()
limits = ["2147483647", "-2147483648", "2147483648", "-1", "0", "99999999999", "1E40", "NaN", "-Infinity", "4294967295"]
junk = ["$", "|", ",", "&", "\n", "\r", "-", ".", " ", "ModeData", "Tower1", "DynamicMap", "EnemyData", ""] + limits

def mode_record(t):
    # A mode record that contradicts the rest of the file: opponent number, target tower, mode value, tower count.
    m = re.search(r"ModeData\n([^\n]*)\n", t)
    if not m: return t
    f = m.group(1).split("|")
    if len(f) < 8: return t
    i = r.choice([0, 1, 2, 3, 4])
    f[i] = r.choice(limits + ["5", "99", "ModeThree", "ModeFour", "3", "EnemyFour", str(int(f[0]) + 1 if f[0].isdigit() else 1)])
    return t[:m.start(1)] + "|".join(f) + t[m.end(1):]

def count(t):
    # The opponent or hazard count near the integer limits.
    key = r.choice(["EnemyData", "DynamicMap"])
    m = re.search(key + r"\n(-?\d+)", t)
    if not m: return t
    return t[:m.start(1)] + r.choice(limits) + t[m.end(1):]

for _ in range(r.randint(1, 6)):
    k = r.randint(0, 6)
    at = r.randint(0, len(text)); ln = min(r.randint(0, 12), len(text) - at)
    if k == 0: text = text[:at] + text[at + ln:]
    elif k == 1: text = text[:at] + text[at:at + ln] + text[at:]
    elif k == 2: text = text[:at] + r.choice(junk) + text[at:]
    elif k == 3: text = text[:at] + r.choice(junk) + text[at + ln:]
    elif k == 4: text = mode_record(text)
    elif k == 5: text = count(text)
    else:
        nums = list(re.finditer(r"-?\d+(\.\d+)?", text))
        if nums:
            m = r.choice(nums); text = text[:m.start()] + r.choice(limits) + text[m.end():]
open(dst, "w", encoding="utf-8").write(text)
PY
}

worker() {
  local id=$1 end=$2 n=0 tmp rc t0 t1 ms err lines
  tmp=$(mktemp -d)
  local levels=(content/Texts/Level*.txt)
  while [ "$(date +%s)" -lt "$end" ]; do
    n=$((n + 1))
    local seed=$((id * 1000000 + n))
    mutate "$seed" "${levels[$((seed % ${#levels[@]}))]}" "$tmp/level.txt"
    t0=$(date +%s%N)
    timeout -k 2 "$HANG_SECONDS" dotnet "$DLL" level-info "$tmp/level.txt" >"$tmp/out" 2>"$tmp/err"
    rc=$?
    t1=$(date +%s%N); ms=$(((t1 - t0) / 1000000))
    lines=$(wc -l <"$tmp/err")
    local bad=""
    [ "$rc" -eq 124 ] || [ "$rc" -eq 137 ] && bad="hang"
    [ -z "$bad" ] && [ "$rc" -ne 0 ] && [ "$rc" -ne 2 ] && bad="exit$rc"
    [ -z "$bad" ] && [ "$rc" -eq 2 ] && [ "$lines" -ne 1 ] && bad="stderr$lines"
    [ -z "$bad" ] && grep -q "Unhandled exception\|   at " "$tmp/err" && bad="trace"
    local sim="-"
    if [ -z "$bad" ] && [ "$rc" -eq 0 ]; then
      timeout -k 2 "$((HANG_SECONDS * 6))" dotnet "$DLL" simulate --level 1 --file "$tmp/level.txt" --autoplay --max-seconds "$SIM_SECONDS" >"$tmp/sout" 2>"$tmp/serr"
      local src=$?
      local result
      result=$(grep -o '"result":"[a-z]*"' "$tmp/sout" | head -1 | cut -d'"' -f4)
      sim="$src:${result:-none}"
      # Kept for a look: a battle that neither side won in the time given.
      [ "$result" = timeout ] && cp "$tmp/level.txt" "$OUT/timeout-$seed.txt"
      case "$src:$result" in
        0:win|0:lose|0:timeout|2:) ;;            # played, or refused as a bad level
        5:error) ;;                               # the game threw and said so
        *) bad="simulate$src${result:+-$result}" ;;
      esac
    fi
    echo "$seed $rc $ms $sim ${bad:-ok}" >>"$OUT/worker-$id.log"
    if [ -n "$bad" ]; then
      cp "$tmp/level.txt" "$OUT/$bad-$seed.txt"
      cp "$tmp/err" "$OUT/$bad-$seed.stderr"
    fi
  done
  rm -rf "$tmp"
}

end=$(( $(date +%s) + SECONDS_TOTAL ))
for i in $(seq 1 "$JOBS"); do worker "$i" "$end" & done
wait

cat "$OUT"/worker-*.log | awk '
  { runs++; code[$2]++; if ($3 > max) max = $3; total += $3; if ($4 != "-") sim[$4]++; if ($5 != "ok") bad[$5]++ }
  END {
    printf "runs: %d, mean %.0f ms, slowest %d ms\n", runs, total / (runs ? runs : 1), max
    printf "level-info exit codes:"; for (c in code) printf " %s=%d", c, code[c]; printf "\n"
    printf "simulate on accepted files (exit:result):"; for (s in sim) printf " %s=%d", s, sim[s]; printf "\n"
    n = 0; for (b in bad) { printf "FAULT %s: %d\n", b, bad[b]; n += bad[b] }
    printf "faults: %d\n", n
    exit n > 0
  }'
