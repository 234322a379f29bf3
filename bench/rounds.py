#!/usr/bin/env python3
"""Times whole processes in rounds: every round runs each named command once, in turn, so a drift of the machine's
speed hits all of them alike. Prints, per command, the median (min-max) of wall seconds, CPU seconds (user + system of
the process and its children) and peak resident memory, and per --ratio expression the median of its per-round values.

  rounds.py [-n ROUNDS] [--warmup N] [--ratio 'NAME=EXPR' ...] NAME='COMMAND' ...

A command may start with 'PREP && ' (a shell command run untimed just before it, such as emptying a data folder).
EXPR is arithmetic over the command names' wall seconds of one round, for example 'curl/(cold-warm)'.
Every command must exit 0; its output goes to the file named by ROUNDS_LOG (default: thrown away).
"""
import argparse
import os
import resource
import statistics
import subprocess
import sys
import time


def run(command, log):
    prep, _, timed = command.rpartition(" && ")
    if prep:
        subprocess.run(prep, shell=True, check=True)
    start = time.perf_counter()
    proc = subprocess.Popen(["/bin/sh", "-c", "exec " + timed], stdout=log, stderr=log)
    _, status, usage = os.wait4(proc.pid, 0)
    wall = time.perf_counter() - start
    code = os.waitstatus_to_exitcode(status)
    if code != 0:
        sys.exit(f"exit code {code}: {timed}")
    return wall, usage.ru_utime + usage.ru_stime, usage.ru_maxrss / 1024


def spread(values, fmt):
    return f"{fmt.format(statistics.median(values))} ({fmt.format(min(values))}-{fmt.format(max(values))})"


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("-n", type=int, default=7)
    ap.add_argument("--warmup", type=int, default=1)
    ap.add_argument("--ratio", action="append", default=[])
    ap.add_argument("commands", nargs="+")
    a = ap.parse_args()
    named = [c.split("=", 1) for c in a.commands]
    log = open(os.environ.get("ROUNDS_LOG", os.devnull), "ab")
    results = {name: [] for name, _ in named}
    for r in range(a.warmup + a.n):
        for name, command in named:
            m = run(command, log)
            if r >= a.warmup:
                results[name].append(m)
    print(f"{a.n} rounds after {a.warmup} warm-up round(s); median (min-max)")
    for name, _ in named:
        rows = results[name]
        print(f"  {name:<14} wall {spread([x[0] for x in rows], '{:.3f}')} s   cpu {spread([x[1] for x in rows], '{:.3f}')} s"
              f"   peak {spread([x[2] for x in rows], '{:.0f}')} MiB")
    for ratio in a.ratio:
        label, expr = ratio.split("=", 1)
        values = [eval(expr, {}, {name: results[name][i][0] for name, _ in named}) for i in range(a.n)]
        print(f"  {label:<14} {spread(values, '{:.3f}')}")


if __name__ == "__main__":
    main()
