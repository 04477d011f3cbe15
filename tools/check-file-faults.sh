#!/usr/bin/env bash
# A maintainer's check of the game against the files and command lines that used to harm it: a full
# disk, a read-only leaderboard.db, a shared --data-dir, --record and dump over files they do not own, key
# files that are dangling links, hostile replays and scripts, bad options, runaway content.
#
#   tools/check-file-faults.sh [GAME COMMAND...]
#
# Without a command it builds the game (Release) and runs its dll with dotnet. Needs bash, python3 and
# coreutils; the full-disk and read-only cases mount a 2 MB tmpfs and run only as root; the window cases
# run only where xvfb-run is installed. Every case runs under a timeout with a home folder of its own.
# It checks: no exit 134 (an abort), no stack trace for damaged input, every refusal one line (a bad
# command line adds the usage line) with exit 2, no file outside the data folder changed, nothing in
# the home folder, and the account the same once the disk has room again. Exit 0 when all hold.
set -u

root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d /tmp/skitter-file-faults.XXXXXX)
disk="$work/disk"
trap 'mountpoint -q "$disk" && umount "$disk"; rm -rf "$work"' EXIT

if [ $# -gt 0 ]; then
  game=("$@")
else
  dotnet build "$root/src/SkitterPanic" -c Release -v q -nologo >/dev/null || { echo "the game does not build"; exit 1; }
  game=(dotnet "$root/src/SkitterPanic/bin/Release/net10.0/SkitterPanic.dll")
fi

export HOME="$work/home" XDG_DATA_HOME="$work/home/.local/share" DISPLAY=""
mkdir -p "$HOME" "$work/in"
data="$work/data"
failed=0
step=0

fail() { echo "FAIL $*"; failed=$((failed + 1)); }

# play EXPECTED-CODE LINES NAME ARGS...: runs the game; LINES is "one" (a single stderr line), "usage"
# (the refusal and the usage line), or "any".
play() {
  local expected=$1 lines=$2 name=$3; shift 3
  step=$((step + 1))
  local out="$work/out.$step" err="$work/err.$step"
  timeout 60 "${game[@]}" "$@" >"$out" 2>"$err"
  local code=$?
  local count
  count=$(grep -c '' "$err")
  if [ $code -eq 124 ]; then fail "$name: still running after 60 s"; return; fi
  if [ $code -eq 134 ]; then fail "$name: aborted (exit 134): $(head -c 300 "$err")"; return; fi
  if [ "$code" -ne "$expected" ]; then fail "$name: exit $code, not $expected: $(head -c 300 "$err")"; return; fi
  if grep -q '^   at ' "$err"; then fail "$name: a stack trace: $(head -c 300 "$err")"; return; fi
  if LC_ALL=C grep -q $'[\x01-\x08\x0b-\x1f\x7f]' "$err"; then fail "$name: control characters printed raw"; return; fi
  case $lines in
    one) [ "$count" -eq 1 ] || { fail "$name: $count lines on stderr, not one: $(head -c 300 "$err")"; return; } ;;
    usage) [ "$count" -eq 2 ] && grep -q '^usage:' "$err" || { fail "$name: not one refusal and the usage: $(head -c 300 "$err")"; return; } ;;
  esac
  echo "ok   $name (exit $code)${lines:+: $(head -n 1 "$err" | cut -c1-140)}"
}

# Every file outside the data folder, with its checksum, to show that none changed.
outside() { (cd "$work" && find . -path ./data -prune -o -path ./disk -prune -o -path "./out.*" -prune -o -path "./err.*" -prune -o -type f -print0 | sort -z | xargs -0 -r sha256sum); }

replay_tool() {
  python3 - "$@" <<'PY'
import hashlib, io, struct, sys, zlib
MAGIC = b"SKITTERREPLAY\n"

def read7(b):
    value = shift = 0
    while True:
        byte = b.read(1)[0]
        value |= (byte & 0x7F) << shift
        shift += 7
        if byte < 0x80:
            return value

def write7(out, value):
    value &= (1 << 64) - 1
    while value >= 0x80:
        out.write(bytes([(value & 0x7F) | 0x80])); value >>= 7
    out.write(bytes([value]))

def rstr(b): return b.read(read7(b)).decode()
def wstr(o, s):
    e = s.encode(); write7(o, len(e)); o.write(e)

def parse(path):
    raw = open(path, "rb").read()
    b = io.BytesIO(raw[:-32]); b.read(len(MAGIC)); fmt = read7(b); version = rstr(b); build = rstr(b)
    body = io.BytesIO(zlib.decompress(b.read(), -15))
    r = {"format": fmt, "version": version, "build": build, "seed": struct.unpack("<i", body.read(4))[0], "scene": read7(body),
         "pace": body.read(8), "content": rstr(body), "online": body.read(1)}
    for store in ("plain", "obscured"):
        prefs = []
        for _ in range(read7(body)):
            key = rstr(body); kind = body.read(1)[0]
            value = body.read(4) if kind == 0 else (rstr(body) if kind == 1 else body.read(1))
            prefs.append((key, kind, value))
        r[store] = prefs
    # From the credential keys to the start scene: kept as it stands.
    start = body.tell()
    for _ in range(read7(body)):
        rstr(body)
    body.read(11 + 16); read7(body)
    if body.read(1)[0]:
        read7(body); read7(body); body.read(2); read7(body); body.read(4 + 8)
    if body.read(1)[0]:
        body.read(read7(body))
        for _ in range(read7(body)):
            rstr(body); body.read(8)
        body.read(1 + 4 + 1)
    end = body.tell(); body.seek(start); r["middle"] = body.read(end - start)
    r["frames"] = read7(body)
    r["inputs"] = body.read(read7(body))
    checkpoints, frame = [], 0
    for _ in range(read7(body)):
        frame += read7(body); checkpoints.append((frame, body.read(8)))
    r["checkpoints"] = checkpoints
    r["arrivals"] = [(body.read(1)[0], read7(body), read7(body), rstr(body)) for _ in range(read7(body))]
    return r

def write(r, path, counts=None):
    body = io.BytesIO()
    body.write(struct.pack("<i", r["seed"])); write7(body, r["scene"]); body.write(r["pace"]); wstr(body, r["content"]); body.write(r["online"])
    for store in ("plain", "obscured"):
        write7(body, (counts or {}).get(store, len(r[store])))
        for key, kind, value in r[store]:
            wstr(body, key); body.write(bytes([kind]))
            if kind == 1:
                wstr(body, value)
            else:
                body.write(value)
    body.write(r["middle"]); write7(body, r["frames"])
    write7(body, (counts or {}).get("inputs", len(r["inputs"]))); body.write(r["inputs"])
    write7(body, len(r["checkpoints"])); previous = 0
    for frame, digest in r["checkpoints"]:
        write7(body, frame - previous); body.write(digest); previous = frame
    write7(body, len(r["arrivals"]))
    for kind, number, frame, payload in r["arrivals"]:
        body.write(bytes([kind])); write7(body, number); write7(body, frame); wstr(body, payload)
    head = io.BytesIO(); head.write(MAGIC); write7(head, r["format"]); wstr(head, r["version"]); wstr(head, r["build"])
    packer = zlib.compressobj(9, zlib.DEFLATED, -15)
    whole = head.getvalue() + packer.compress(body.getvalue()) + packer.flush()
    open(path, "wb").write(whole + hashlib.sha256(whole).digest())

source, kind, target = sys.argv[1:4]
r = parse(source)
counts = None
if kind == "max-count": counts = {"plain": 2147483647}
elif kind == "max-inputs": counts = {"inputs": 2147483647}
elif kind == "numeric-request": r["arrivals"].append((0, 90, r["arrivals"][-1][2], '{"request":5}'))
elif kind == "renumbered": r["arrivals"].append(r["arrivals"][-1])
elif kind == "far-future": r["arrivals"].append((0, 91, 1 << 60, r["arrivals"][-1][3]))
elif kind == "halved": r["frames"] //= 2
elif kind == "no-checkpoints": r["checkpoints"] = []
elif kind == "escaped-version": r["version"] = "1.0\x1b[2J\x07"
write(r, target, counts)
PY
}

echo "== the game: ${game[*]}"

echo "== a recorded run to spoil"
run_script="$work/in/run.txt"
printf '%s\n' 'pref plain TUTORIAL 1' 'wait 1.5' 'press "tap to start"' 'frames 2' 'press "play button"' 'frames 1' \
  'press "character button 0"' 'press "character play button"' 'stick 1 0.4' 'wait 3' 'var Lives 0' 'wait 1' >"$run_script"
play 0 any "record a run" --headless --script "$run_script" --data-dir "$work/recorder" --seed 7 --server offline --record "$work/in/run.skreplay"
play 0 any "the run plays back as recorded" --headless --replay "$work/in/run.skreplay" --data-dir "$work/playing"
[ -z "$(find "$work/playing" -mindepth 1 -print -quit)" ] || fail "the playback left its folder in the data folder: $(find "$work/playing" -mindepth 1 | head -n 3)"

printf 'frames 1\n' >"$work/in/v.txt"
printf 'frames 1\ndump ""\n' >"$work/in/dump-empty.txt"
printf 'frames 1\ndump "a\0b"\n' >"$work/in/dump-nul.txt"
printf 'frames 1\ndump "%s"\n' "$data/prefs.json" >"$work/in/dump-prefs.txt"
printf 'frames 1\ndump "%s"\n' "$work/in/pipe" >"$work/in/dump-fifo.txt"
printf 'frames 1\ndump "%s"\n' "$work/in/v.txt" >"$work/in/dump-script.txt"
printf 'frames 2147483647\n' >"$work/in/frames.txt"
mkfifo "$work/in/pipe"
mkdir -p "$data" && printf '{"TUTORIAL": 1}' >"$data/prefs.json"
for kind in max-count max-inputs numeric-request renumbered far-future halved no-checkpoints escaped-version; do
  replay_tool "$work/in/run.skreplay" "$kind" "$work/in/$kind.skreplay"
done
before=$(outside)

echo "== hostile replays and scripts: one line, exit 2"
play 2 one "--replay /dev/zero" --headless --replay /dev/zero
play 2 one "--replay a FIFO" --headless --replay "$work/in/pipe"
play 2 one "--script /dev/zero" --headless --script /dev/zero --data-dir "$data" --server offline
play 2 one "--script a FIFO" --headless --script "$work/in/pipe" --data-dir "$data" --server offline
for kind in max-count max-inputs numeric-request renumbered far-future escaped-version; do
  play 2 one "a replay with $kind" --headless --replay "$work/in/$kind.skreplay"
done
play 2 one 'dump ""' --headless --script "$work/in/dump-empty.txt" --data-dir "$data" --server offline
play 2 one 'dump "a<NUL>b"' --headless --script "$work/in/dump-nul.txt" --data-dir "$data" --server offline
play 2 one "frames 2147483647" --headless --script "$work/in/frames.txt" --data-dir "$data" --server offline

echo "== replays cut short: exit 1, saying what is missing"
play 1 one "a replay with its frame count halved" --headless --replay "$work/in/halved.skreplay" --data-dir "$work/playing"
play 1 one "a replay without its checkpoints" --headless --replay "$work/in/no-checkpoints.skreplay" --data-dir "$work/playing"

echo "== --record: only over a replay or nothing, never into the stores"
play 2 one "--script v.txt --record v.txt" --headless --script "$work/in/v.txt" --record "$work/in/v.txt" --data-dir "$data" --server offline
play 2 one "--record prefs.json" --headless --script "$work/in/v.txt" --record "$data/prefs.json" --data-dir "$data" --server offline
# A device of its own: a game that wrongly writes over it must not replace the machine's /dev/full.
if [ "$(id -u)" -eq 0 ] && mknod "$work/in/full" c 1 7; then device="$work/in/full"; else device="$work/in/pipe"; fi
play 2 one "--record onto a device" --headless --script "$work/in/v.txt" --record "$device" --data-dir "$data" --server offline
play 0 any "--record over a replay" --headless --script "$work/in/v.txt" --record "$work/in/halved.skreplay" --data-dir "$data" --server offline
replay_tool "$work/in/run.skreplay" halved "$work/in/halved.skreplay"

echo "== dump FILE: the same rule, at its line"
play 2 one "dump prefs.json" --headless --script "$work/in/dump-prefs.txt" --data-dir "$data" --server offline
play 2 one "dump onto a FIFO" --headless --script "$work/in/dump-fifo.txt" --data-dir "$data" --server offline
play 2 one "dump onto a file that holds no dumps" --headless --script "$work/in/dump-script.txt" --data-dir "$data" --server offline

echo "== bad command lines: the refusal and the usage, exit 2"
play 2 usage "--frames 2147483647" --headless --frames 2147483647
play 2 usage "--replay with --frames" --headless --replay "$work/in/run.skreplay" --frames 5
play 2 usage "--replay with --seed" --headless --replay "$work/in/run.skreplay" --seed 3
play 2 usage "--script with --frames" --headless --script "$work/in/v.txt" --frames 5
play 2 usage "--seed twice" --headless --frames 1 --seed 1 --seed 2

[ "$before" = "$(outside)" ] || fail "a file outside the data folder changed"
[ "$(cat "$data/prefs.json")" = '{"TUTORIAL": 1}' ] || fail "prefs.json changed"

echo "== the data folder"
shared="$work/shared"
mkdir -p "$shared" && chmod 1777 "$shared"
play 0 any "--data-dir on a 1777 folder" --headless --frames 2 --data-dir "$shared" --server offline
[ "$(stat -c %a "$shared")" = 1777 ] || fail "--data-dir changed a 1777 folder to $(stat -c %a "$shared")"
for key in install.key credentials.key; do
  keys="$work/keys-$key"
  mkdir -p "$keys" && ln -s "$work/nothing-here" "$keys/$key"
  play 0 any "$key a dangling link" --headless --frames 2 --data-dir "$keys" --server offline
  [ -f "$keys/$key" ] && [ -L "$keys/$key.corrupt" ] || fail "$key: the dangling link was not set aside and replaced"
done
printf 'pref plain TUTORIAL 1\nwait 1.5\npress "tap to start"\nframes 2\npress "play button"\nframes 1\npress "character button 0"\npress "character play button"\nwait 2\nvar Lives 0\nwait 2\npress "restart button"\nwait 2\nvar Lives 0\nwait 2\n' >"$work/in/two-runs.txt"
nosave="$work/nosave"
mkdir -p "$nosave" && printf 'a file where the folder goes' >"$nosave/replays"
play 0 any "two runs with replays/ a file" --headless --script "$work/in/two-runs.txt" --data-dir "$nosave" --server offline
said=$(grep -c "could not be saved" "$work/err.$step")
[ "$said" -eq 1 ] || fail "a failed automatic replay save was said $said times, not once"

echo "== content"
content="$work/content"
mkdir -p "$content"
python3 - "$root/src/SkitterPanic.Scenes/content" "$content" <<'PY'
import json, sys
source, target = sys.argv[1:3]
levels = json.load(open(f"{source}/levels.json"))
levels["playWave"]["spawners"][0]["count"] = 1000000
json.dump(levels, open(f"{target}/levels.json", "w"))
characters = json.load(open(f"{source}/characters.json"))
characters["characters"][0]["speed"] = 1e-46
json.dump(characters, open(f"{target}/speed.json", "w"))
PY
play 1 one "a wave's count of 1,000,000" --headless --frames 10 --content "$content" --data-dir "$work/content-data" --server offline
rm "$content/levels.json" && mv "$content/speed.json" "$content/characters.json"
play 1 one "a speed of 1e-46" --headless --frames 10 --content "$content" --data-dir "$work/content-data" --server offline
stuck="$work/stuck"
mkdir -p "$stuck" && mkfifo "$stuck/audio.json"
for signal in TERM INT; do
  (set -m; "${game[@]}" --headless --frames 5 --content "$stuck" --data-dir "$work/stuck-data" --server offline >/dev/null 2>&1 & pid=$!
   sleep 2; kill -s "$signal" "$pid"
   for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
   if kill -0 "$pid" 2>/dev/null; then kill -9 "$pid"; exit 1; fi) && echo "ok   SIG$signal ends a stuck start" || fail "SIG$signal did not end a stuck start"
done

echo "== a full disk and a read-only disk (a 2 MB tmpfs)"
if [ "$(id -u)" -eq 0 ] && mkdir -p "$disk" && mount -t tmpfs -o size=2m tmpfs "$disk"; then
  account="$disk/data"
  printf 'wait 2\npress MyPlayfabManager.usernameInput\ntype "Zedd"\npress "name ok button"\nwait 2\ndump\n' >"$work/in/name.txt"
  printf 'wait 2\ndump\n' >"$work/in/look.txt"
  name() { python3 -c 'import json,sys; print(json.loads(open(sys.argv[1]).read().splitlines()[-1])["components"]["MyPlayfabManager"]["usernameProfile"])' "$1"; }
  play 0 any "an account on the tmpfs" --headless --scene 2 --script "$work/in/name.txt" --data-dir "$account"
  [ "$(name "$work/out.$step")" = Zedd ] || fail "the account has no name"
  whole=$(sha256sum <"$account/leaderboard.db")
  avail=$(df -k --output=avail "$disk" | tail -n 1)
  dd if=/dev/zero of="$disk/filler" bs=1k count=$((avail - 12)) 2>/dev/null
  play 0 any "a start on a full disk" --headless --scene 2 --script "$work/in/look.txt" --data-dir "$account"
  grep -q "cannot be used now.*the game plays offline and uses it again" "$work/err.$step" || fail "the full disk was not said: $(cat "$work/err.$step")"
  [ ! -e "$account/leaderboard.db.corrupt" ] || fail "an intact leaderboard.db was set aside on a full disk"
  [ "$whole" = "$(sha256sum <"$account/leaderboard.db")" ] || fail "leaderboard.db changed on a full disk"
  rm "$disk/filler"
  play 0 any "a start once there is room" --headless --scene 2 --script "$work/in/look.txt" --data-dir "$account"
  [ "$(name "$work/out.$step")" = Zedd ] || fail "the account is not the same once the disk has room"
  mount -o remount,ro "$disk"
  play 0 any "a start on a read-only disk" --headless --scene 2 --script "$work/in/look.txt" --data-dir "$account"
  grep -q "cannot be used now" "$work/err.$step" || fail "the read-only leaderboard.db was not said"
  mount -o remount,rw "$disk"
  play 0 any "a start once it is writable" --headless --scene 2 --script "$work/in/look.txt" --data-dir "$account"
  [ "$(name "$work/out.$step")" = Zedd ] || fail "the account is not the same once the disk is writable"
else
  echo "skip the tmpfs cases: they need root to mount"
fi

echo "== the window"
if command -v xvfb-run >/dev/null; then
  window() { local expected=$1 name=$2; shift 2; step=$((step + 1))
    timeout 120 xvfb-run -a -s "-screen 0 1280x720x24" "${game[@]}" "$@" >"$work/out.$step" 2>"$work/err.$step"
    local code=$?; grep -v '^skitter-panic: first frame drawn' "$work/err.$step" >"$work/err.$step.game"
    if [ $code -ne "$expected" ] || grep -q '^   at ' "$work/err.$step"; then fail "$name: exit $code: $(head -c 300 "$work/err.$step")"; else echo "ok   $name (exit $code): $(head -n 1 "$work/err.$step.game" | cut -c1-140)"; fi; }
  DISPLAY= window 2 "--screenshot DIR in the window" --frames 3 --server offline --data-dir "$work/window-data" --screenshot "$work/in"
  DISPLAY= window 2 "a replay with a count of 2147483647 in the window" --replay "$work/in/max-count.skreplay"
else
  echo "skip the window cases: xvfb-run is not installed"
fi

[ -z "$(find "$HOME" -mindepth 1 -print -quit)" ] || fail "the game wrote under the home folder: $(find "$HOME" -mindepth 1 | head -n 3)"

if [ $failed -gt 0 ]; then
  echo "$failed failed"
  exit 1
fi
echo "all passed"
