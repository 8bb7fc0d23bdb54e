#!/usr/bin/env python3
"""Replay figures: file size per minute of a match, and how fast a replay is checked headless.

Builds the game (Release), plays one headless practice match of six places (this client and five
bots, the client's character driven by the bot brain) of --length seconds with a settings folder of
its own, so the match is kept as a replay; then checks that replay headless (--replay FILE
--headless) --runs times. Prints the file's size, its length and the size per minute, each check's
time from the command to its exit and the frames it ran, and whether the check printed the same
rankings line as the live match.
"""
import argparse
import glob
import os
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--length", type=int, default=180, help="seconds of the match (default 180)")
    parser.add_argument("--places", type=int, default=6, help="places in the match (default 6)")
    parser.add_argument("--runs", type=int, default=5, help="headless checks of the replay (default 5)")
    parser.add_argument("--game", help="the game's executable (default: build it in Release)")
    args = parser.parse_args()

    game = args.game
    if game is None:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Korvane.Desktop"), "-c", "Release", "-m:3", "-v", "q"], check=True)
        game = os.path.join(ROOT, "src", "Korvane.Desktop", "bin", "Release", "net10.0", "Korvane")

    work = tempfile.mkdtemp(prefix="korvane-replay-bench-")
    env = dict(os.environ, ALSOFT_DRIVERS="null")
    env.pop("DISPLAY", None)
    try:
        settings = os.path.join(work, "live")
        print(f"playing a {args.length} s match of {args.places} places ...", flush=True)
        live = subprocess.run([game, "--headless", "--practice", "--autoplay", "--exit-after-match", "--room-size", str(args.places),
                               "--match-length", str(args.length), "--settings-dir", settings, "--name", "Bench"],
                              capture_output=True, text=True, env=env, check=True)
        expected = [l for l in live.stdout.splitlines() if l.startswith('{"rankings"')]
        files = glob.glob(os.path.join(settings, "replays", "*.kvreplay"))
        if len(files) != 1 or len(expected) != 1:
            sys.exit(f"expected one replay and one result line, got {files} and {expected}")
        replay = files[0]
        size = os.path.getsize(replay)
        kept = [l for l in (live.stdout + live.stderr).splitlines() if "replay kept:" in l]
        print(kept[0].strip() if kept else replay)
        # The recording runs from the scene load to the rankings: its own length, from the check's frames below.
        times = []
        lines = []
        frames_line = ""
        for _ in range(args.runs):
            start = time.perf_counter()
            check = subprocess.run([game, "--headless", "--replay", replay, "--settings-dir", os.path.join(work, "check")],
                                   capture_output=True, text=True, env=env)
            times.append(time.perf_counter() - start)
            lines.append([l for l in check.stdout.splitlines() if l.startswith('{"rankings"')])
            output = (check.stdout + check.stderr).splitlines()
            frames_line = next((l for l in output if "headless:" in l), frames_line)
            header = next((l for l in output if "replay:" in l and " s, recorded" in l), "")
        # The header's length: from the scene load to the last message kept (the rankings and a moment after).
        seconds = float(header.split(" participants, ")[1].split(" s, recorded")[0]) if header else float("nan")
        print(f"replay file: {size} bytes for {seconds:.0f} s of recording (countdown and match): {size / 1024 / (seconds / 60):.0f} KiB per minute")
        print(f"headless check: {', '.join(f'{t:.2f}' for t in times)} s from command to exit (median {sorted(times)[len(times) // 2]:.2f} s)")
        print(f"last check, inside the process: {frames_line.strip()}")
        same = all(l == expected for l in lines)
        print("every check printed the live match's rankings line" if same else f"a check differed: {lines} vs {expected}")
        load = os.getloadavg()
        print(f"load average: {load[0]:.1f} {load[1]:.1f} {load[2]:.1f} on {os.cpu_count()} processors")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
