#!/usr/bin/env python3
"""Checks what a killed game left in its data folder.

usage: check_save.py DATA_DIR RUN_LOG [ALL_LOGS...]

RUN_LOG is the stdout of the run that was killed; ALL_LOGS are the stdout of every run so far (the wins they
reported must all be on disk). Prints one line; exit 0 when every rule holds, 1 otherwise.
"""
import glob
import json
import os
import re
import sys

WON = re.compile(r"autoplay: won level (\d+) with score (\d+), stars (\d+), purse (\d+)")
PURSE = re.compile(r"autoplay: (?:bought a hint|won level \d+ with score \d+, stars \d+), purse (\d+)")


def record(text):
    return [int(f) if f.isdigit() else None for f in text.split("|")] if text else []


def main():
    data, run_log, logs = sys.argv[1], sys.argv[2], sys.argv[3:]
    faults = []
    temps = glob.glob(os.path.join(data, "*.tmp"))
    if len(temps) > 1:
        faults.append(f"{len(temps)} temp files")
    path = os.path.join(data, "settings.json")
    ints, strings = {}, {}
    if os.path.exists(path):
        try:
            with open(path, "rb") as f:
                root = json.loads(f.read().decode("utf-8-sig"))
            if not isinstance(root, dict):
                raise ValueError("not an object")
            ints, strings = root.get("ints", {}), root.get("strings", {})
            if not all(isinstance(v, int) and -2**31 <= v < 2**31 for v in ints.values()):
                faults.append("an int that is not an int")
            if not all(isinstance(v, str) for v in strings.values()):
                faults.append("a string that is not a string")
        except (ValueError, UnicodeDecodeError) as e:
            faults.append(f"settings.json does not parse ({e})")
    if glob.glob(os.path.join(data, "settings.json.bad-*")):
        faults.append("a settings file was moved or copied aside")

    scores = record(strings.get("levelScoreString", ""))
    stars = record(strings.get("levelStarString", ""))
    if None in scores or None in stars:
        faults.append("a record field that is not a number")
    scores = [s or 0 for s in scores]
    stars = [s or 0 for s in stars]
    n = max(len(scores), len(stars))
    scores += [0] * (n - len(scores))
    stars += [0] * (n - len(stars))
    split = [i + 1 for i in range(n) if (scores[i] > 0) != (stars[i] > 0)]
    if split:
        faults.append(f"won level split (score without stars or stars without score): levels {split}")
    if ("HIGHSCORES_0" in ints) != (sum(scores) > 0) or ints.get("HIGHSCORES_0", 0) < sum(scores):
        faults.append(f"high score {ints.get('HIGHSCORES_0')} behind the level scores ({sum(scores)})")
    if "LastTimes" in ints and "GemNum" not in ints:
        faults.append("sign-in gift split (its time saved, its gems not)")

    for log in logs:
        with open(log, errors="replace") as f:
            for m in WON.finditer(f.read()):
                lev, sco, sta = int(m.group(1)), int(m.group(2)), int(m.group(3))
                if lev > n or scores[lev - 1] < sco or stars[lev - 1] < sta:
                    faults.append(f"reported win of level {lev} ({sco}, {sta} stars) lost")
    with open(run_log, errors="replace") as f:
        purses = PURSE.findall(f.read())
    if purses:
        last = int(purses[-1])
        # The purse reported last, or one hint further when the kill fell between that hint's save and its line.
        if ints.get("GemNum") not in (last, last - 1):
            faults.append(f"purse {ints.get('GemNum')} on disk, {last} reported saved")

    print("ok" if not faults else "FAULT: " + "; ".join(faults))
    return 0 if not faults else 1


if __name__ == "__main__":
    sys.exit(main())
