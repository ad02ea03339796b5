#!/usr/bin/env python3
"""Holds the preferences store's lock (BEGIN EXCLUSIVE) from this process while the game sets a value every frame, and
reports the longest frame, against a baseline run without the lock in the same job.

    bench/store-lock/store-lock.py [FRAMES]      # default 600 (10 s at 60 frames a second)

Three headless runs of the game's --lua (frames.lua), each on a data folder of its own that a short first run made:
"baseline" (no lock), "locked" (held for the whole run: the quit gives up after a few seconds, one line names the
value), "released" (held for the first 3 s: the value lands within the run). Not a test: a run by hand. With
ORVEX_GAME set to a built Orvex.Desktop, that one runs instead of ./run. Exit code 1 when the baseline gave no
figures or a target was missed.
"""
import os
import re
import sqlite3
import subprocess
import sys
import tempfile
import threading
import time

REPO = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CHUNK = os.path.join(REPO, "bench", "store-lock", "frames.lua")
FRAME_BUDGET_MS = 1000 / 60
QUIT_TARGET_S = 5.0
FIGURES = re.compile(r"figures: frames (\d+) longest ([\d.]+) p99 ([\d.]+) median ([\d.]+) call ([\d.]+) first ([\d.]+) reads (\d+)")


def game(*args):
    command = [os.environ["ORVEX_GAME"]] if os.environ.get("ORVEX_GAME") else [os.path.join(REPO, "run")]
    return command + ["--headless", *args]


def run(name, frames, hold_seconds):
    """One run; hold_seconds None: no lock, else how long the lock is held (float('inf'): all the run)."""
    data = tempfile.mkdtemp(prefix=f"orvex-store-lock-{name}-")
    store = os.path.join(data, "preferences.db")
    made = subprocess.run(game("--data-dir", data, "--lua", CHUNK, "2"), capture_output=True, text=True)
    if made.returncode != 0:
        sys.exit(f"{name}: the first run that makes the store failed ({made.returncode}):\n{made.stderr}")
    holder = None
    if hold_seconds is not None:
        holder = sqlite3.connect(store, isolation_level=None, timeout=10)
        holder.execute("BEGIN EXCLUSIVE")
    started = time.monotonic()
    process = subprocess.Popen(game("--data-dir", data, "--lua", CHUNK, str(frames)),
                               stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    errors = []
    reader = threading.Thread(target=lambda: errors.extend(process.stderr), daemon=True)
    reader.start()
    figures, figures_at = None, None
    for line in process.stdout:
        if (match := FIGURES.search(line)) is not None:
            figures, figures_at = match, time.monotonic()
        if holder is not None and hold_seconds != float("inf") and time.monotonic() - started > hold_seconds:
            holder.execute("ROLLBACK")
            holder.close()
            holder = None
    if holder is not None and hold_seconds != float("inf"):
        holder.execute("ROLLBACK")
        holder.close()
        holder = None
    code = process.wait()
    ended = time.monotonic()
    reader.join()
    if holder is not None:
        holder.execute("ROLLBACK")
        holder.close()
    log = "".join(errors)
    with sqlite3.connect(f"file:{store}?mode=ro", uri=True) as reading:
        row = reading.execute("SELECT value FROM preferences WHERE key = 'bench.frame'").fetchone()
    return {
        "name": name, "code": code, "figures": figures, "log": log,
        "quit": ended - figures_at if figures_at else None,
        "stored": row[0] if row else None,
        "locked lines": log.count("is locked by another process"),
        "free lines": log.count("is free again"),
        "not kept lines": log.count("were not kept"),
    }


def report(result):
    f = result["figures"]
    if f is None:
        print(f"{result['name']:>9}: no figures (exit code {result['code']})")
        return
    print(f"{result['name']:>9}: {f.group(1)} frames, longest frame {f.group(2)} ms, p99 {f.group(3)} ms, "
          f"median {f.group(4)} ms, longest store call {f.group(5)} ms (the first {f.group(6)} ms), reads {f.group(7)}; "
          f"quit {result['quit']:.2f} s; stored {result['stored']}; lines: locked {result['locked lines']}, "
          f"free again {result['free lines']}, not kept {result['not kept lines']}")


def main():
    frames = int(sys.argv[1]) if len(sys.argv) > 1 else 600
    baseline = run("baseline", frames, None)
    report(baseline)
    if baseline["code"] != 0 or baseline["figures"] is None:
        sys.exit("the baseline run gave no figures: nothing to hold the locked runs against\n" + baseline["log"])
    locked = run("locked", frames, float("inf"))
    report(locked)
    released = run("released", frames, 3.0)
    report(released)

    base_longest = float(baseline["figures"].group(2))
    missed = []
    for result in (locked, released):
        f = result["figures"]
        if result["code"] != 0 or f is None:
            missed.append(f"{result['name']}: the run failed ({result['code']})")
            continue
        if float(f.group(5)) > FRAME_BUDGET_MS:
            missed.append(f"{result['name']}: a store call took {f.group(5)} ms, more than a frame's {FRAME_BUDGET_MS:.1f} ms")
        if float(f.group(2)) > max(2 * base_longest, base_longest + FRAME_BUDGET_MS):
            missed.append(f"{result['name']}: the longest frame {f.group(2)} ms, against the baseline's {base_longest} ms")
        if result["quit"] > QUIT_TARGET_S:
            missed.append(f"{result['name']}: the quit took {result['quit']:.2f} s")
    if locked["not kept lines"] != 1 or locked["stored"] == frames:
        missed.append("locked: the quit did not name the value it could not keep in one line")
    if released["stored"] != frames or released["not kept lines"] != 0:
        missed.append(f"released: the file holds {released['stored']}, not the run's last value {frames}")
    for line in missed:
        print("missed: " + line)
    print("targets met" if not missed else "targets missed")
    sys.exit(1 if missed else 0)


if __name__ == "__main__":
    main()
