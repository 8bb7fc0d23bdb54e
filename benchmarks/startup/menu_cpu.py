#!/usr/bin/env python3
"""Processor time of the main menu beside an empty window, on the same display, one after the other.

Runs the real game twice on the display in DISPLAY (or on an Xvfb of its own), both as a player would
start it (no pacing option given, so each follows its own frame rate and the display's refresh):

  empty  --scene Empty: a window that draws nothing but its clear colour;
  menu   the main menu, connected to the room server the game started for itself.

Each is left alone for a few seconds to settle, then for a measured span (12 s unless told) the script
reads the processor time of the whole process (all its threads: the game's, the runtime's and the
software renderer's, if that is what draws) and of its busiest thread from /proc. Prints both, the ratio of the menu's processor time to the empty window's,
and the load average at the start and the end. The figures are what this machine measured under its
load at the time.
"""
import argparse
import os
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
PROJECT = os.path.join(ROOT, "src", "Korvane.Desktop")
GAME = os.path.join(PROJECT, "bin", "Release", "net10.0", "Korvane.dll")
READY = "main menu open"
TARGET_RATIO = 1.2
TICKS = os.sysconf("SC_CLK_TCK")


def start_display(width, height):
    if os.environ.get("DISPLAY"):
        return None, os.environ["DISPLAY"]
    if shutil.which("Xvfb") is None:
        sys.exit("no DISPLAY and no Xvfb: install xvfb (and Mesa's libgl1-mesa-dri) or run on a desktop")
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", f"{width}x{height}x24", "-nolisten", "tcp", "-noreset"],
                            pass_fds=[write], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    number = os.read(read, 16).decode().strip()
    os.close(read)
    if not number:
        sys.exit("Xvfb did not start")
    return xvfb, ":" + number


def cpu_seconds(stat_path):
    """User plus system time of a process or thread, from its /proc stat file."""
    with open(stat_path, encoding="ascii") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICKS


def threads_of(pid):
    """Processor seconds and name of each thread of a process."""
    result = {}
    for tid in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{tid}/comm", encoding="utf-8", errors="replace") as f:
                name = f.read().strip()
            result[tid] = (cpu_seconds(f"/proc/{pid}/task/{tid}/stat"), name)
        except (FileNotFoundError, ProcessLookupError):
            pass
    return result


def run(name, command, display, settle, seconds, wait_for, work):
    settings = os.path.join(work, f"settings-{name}")
    output_path = os.path.join(work, f"{name}.log")
    env = dict(os.environ, DISPLAY=display, ALSOFT_DRIVERS=os.environ.get("ALSOFT_DRIVERS", "null"), NO_COLOR="1")
    with open(output_path, "w", encoding="utf-8") as output:
        game = subprocess.Popen(command + ["--settings-dir", settings],
                                env=env, stdout=output, stderr=subprocess.STDOUT)
        try:
            began = time.monotonic()
            if wait_for:
                while wait_for not in read_text(output_path):
                    if game.poll() is not None or time.monotonic() - began > 60:
                        sys.exit(f"{name}: \"{wait_for}\" never came; the end of its log:\n" + "".join(read_text(output_path).splitlines(True)[-20:]))
                    time.sleep(0.05)
            time.sleep(settle)
            if game.poll() is not None:
                sys.exit(f"{name}: the game exited early; the end of its log:\n" + "".join(read_text(output_path).splitlines(True)[-20:]))
            stat = f"/proc/{game.pid}/stat"
            t0, all0, threads0 = time.monotonic(), cpu_seconds(stat), threads_of(game.pid)
            time.sleep(seconds)
            t1, all1, threads1 = time.monotonic(), cpu_seconds(stat), threads_of(game.pid)
        finally:
            game.terminate()
            try:
                game.wait(10)
            except subprocess.TimeoutExpired:
                game.kill()
                game.wait()
    span = t1 - t0
    busiest = max(((cpu - threads0.get(tid, (0.0, ""))[0], name) for tid, (cpu, name) in threads1.items()), default=(0.0, "-"))
    return {"cores": (all1 - all0) / span, "busiest": busiest[0] / span, "busiest_name": busiest[1], "threads": len(threads1)}


def read_text(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read()


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--seconds", type=float, default=12, help="measured seconds in each window (default 12)")
    parser.add_argument("--settle", type=float, default=3, help="seconds each window runs before it is measured (default 3)")
    parser.add_argument("--width", type=int, default=1280, help="window width (default 1280)")
    parser.add_argument("--height", type=int, default=720, help="window height (default 720)")
    parser.add_argument("--no-build", action="store_true", help="use the Release build as it is")
    parser.add_argument("--game", default=None, help="measure this build of the game (its Korvane.dll, or a published Korvane) instead; implies --no-build")
    args = parser.parse_args()
    game = os.path.abspath(args.game) if args.game else GAME
    if not args.game and not args.no_build:
        subprocess.run(["dotnet", "build", PROJECT, "-c", "Release", "-v", "q", "-nologo"], check=True, stdout=subprocess.DEVNULL)
    if not os.path.exists(game):
        sys.exit(f"{game} is not built")
    base = (["dotnet", game] if game.endswith(".dll") else [game]) + ["--width", str(args.width), "--height", str(args.height)]

    work = tempfile.mkdtemp(prefix="korvane-menu-cpu-")
    load = os.getloadavg()
    print(f"{game}; window {args.width}x{args.height}, {args.seconds:g} s measured each after {args.settle:g} s; "
          f"load average {load[0]:.1f} / {load[1]:.1f} / {load[2]:.1f} on {os.cpu_count()} processors")
    xvfb, display = start_display(max(args.width, 1280), max(args.height, 720))
    try:
        empty = run("empty", base + ["--scene", "Empty"], display, args.settle + 1, args.seconds, None, work)
        menu = run("menu", base, display, args.settle, args.seconds, READY, work)
    finally:
        if xvfb is not None:
            xvfb.terminate()
            xvfb.wait()
        shutil.rmtree(work, ignore_errors=True)

    print(f"{'window':<7} {'cores':>6} {'threads':>8}   busiest thread")
    for name, r in (("empty", empty), ("menu", menu)):
        print(f"{name:<7} {r['cores']:>6.2f} {r['threads']:>8}   {r['busiest']:.2f} cores ({r['busiest_name']})")
    ratio = menu["cores"] / empty["cores"] if empty["cores"] > 0 else float("inf")
    print(f"processor time menu / empty: {ratio:.2f} (target at most {TARGET_RATIO:g}): {'met' if ratio <= TARGET_RATIO else 'not met'}")
    load = os.getloadavg()
    print(f"load average at the end {load[0]:.1f} / {load[1]:.1f} / {load[2]:.1f}")


if __name__ == "__main__":
    main()
