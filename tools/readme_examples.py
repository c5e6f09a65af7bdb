#!/usr/bin/env python3
"""Writes README.md's examples of the autopilot from the program itself, so they stay true.

It builds the desktop host, plays the README's own command (three autopilot levels, seed 1)
an idle run of the first level and the replay of the three levels, each headless in a scratch data folder, and puts the
report line and the idle run's outcome between the README's markers:

    <!-- example:NAME -->...<!-- /example:NAME -->

Run from anywhere after a change to the game or its content; commit the README it leaves.
With --check it changes nothing and fails when an outcome in the README is out of date
(the timings and memory figures of the report are left out of that comparison).
"""
import json
import os
import re
import subprocess
import sys
import tempfile

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
README = os.path.join(ROOT, "README.md")
PROGRAM = os.path.join(ROOT, "src", "Desktop", "bin", "Release", "net10.0", "Gunwright.Desktop")

# Figures of the report that differ from run to run and machine to machine.
VARYING = {"wallSeconds", "simSpeed", "managedMemoryStartMB", "managedMemoryEndMB"}


def build():
    subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Desktop"), "-c", "Release", "-v", "q", "-nologo"],
                   check=True, stdout=subprocess.DEVNULL)


def report(*options):
    """The last line of a headless run's output, the JSON report, as text."""
    with tempfile.TemporaryDirectory() as data:
        run = subprocess.run([PROGRAM, "--headless", *options, "--data-dir", data, "--report", "json"],
                             check=True, capture_output=True, text=True)
    return run.stdout.strip().splitlines()[-1]


def idle_outcome(line):
    level = json.loads(line)["levels"][0]
    verb = {"won": "wins", "lost": "loses"}.get(level["result"], "does not finish")
    return (f"it {verb} level {level['level']} (with `--seed 1`: {level['result']} after "
            f"{level['simSeconds']:.1f} s of play, {level['kills']} kills)")


def replayed():
    """The summary line of the README's replay example: three levels recorded, then played back."""
    with tempfile.TemporaryDirectory() as data:
        path = os.path.join(data, "run.replay")
        subprocess.run([PROGRAM, "--headless", "--autoplay", "--levels", "3", "--seed", "1", "--data-dir",
                        os.path.join(data, "run"), "--record", path], check=True, capture_output=True)
        run = subprocess.run([PROGRAM, "--headless", "--replay", path], check=True, capture_output=True, text=True)
    return next(line for line in run.stdout.splitlines() if line.startswith("replayed "))


def examples():
    full = report("--autoplay", "--levels", "3", "--seed", "1")
    idle = report("--autoplay=idle", "--levels", "1", "--seed", "1")
    return {"report": f"`{full}`", "idle": idle_outcome(idle), "replay": f"`{replayed()}`"}


def replace(text, name, value):
    pattern = re.compile(rf"(<!-- example:{name} -->)(.*?)(<!-- /example:{name} -->)", re.S)
    if not pattern.search(text):
        sys.exit(f"README.md has no <!-- example:{name} --> ... <!-- /example:{name} --> markers")
    return pattern.sub(lambda m: m.group(1) + value + m.group(3), text)


def steady(value):
    """An example with the figures that vary between runs taken out."""
    if value.startswith("`{"):
        data = json.loads(value.strip("`"))
        return {k: v for k, v in data.items() if k not in VARYING}
    return value


def current(text, name):
    match = re.search(rf"<!-- example:{name} -->(.*?)<!-- /example:{name} -->", text, re.S)
    return match.group(1) if match else None


def main():
    build()
    with open(README, encoding="utf-8") as f:
        text = f.read()
    made = examples()
    if "--check" in sys.argv[1:]:
        stale = [name for name, value in made.items() if steady(current(text, name) or "") != steady(value)]
        if stale:
            sys.exit(f"README.md's examples are out of date: {', '.join(stale)}; run tools/readme_examples.py")
        print("README.md's examples are as the program makes them")
        return
    for name, value in made.items():
        text = replace(text, name, value)
    with open(README, "w", encoding="utf-8") as f:
        f.write(text)
    print("README.md's examples written from the program")


if __name__ == "__main__":
    main()
