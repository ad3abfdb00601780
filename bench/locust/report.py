"""The figures of a distributed bot run, checked against the workers' raw event lines.

usage: report.py REPORT_JSON WORK_DIR USERS [MIN_CHAT_P50_MS]

REPORT_JSON is what the master wrote (--gameshell-report); WORK_DIR holds every worker's user directories (each
with events.jsonl and the player's log). Prints the figures and the checks; exits 1 when a check fails: every
user logged in, every chat line sent has its round trip in the master's figures, the master's merged p99 is the
one recomputed from the raw lines (within Locust's rounding), no failure, and, when given, a chat p50 of at least
MIN_CHAT_P50_MS (the link's added delay).
"""

import json
import re
import sys
from pathlib import Path


def locust_rounded(ms):
    """How Locust keeps a response time: whole ms below 100, then 2 significant digits below 10 s, ... ."""
    if ms < 100:
        return round(ms)
    if ms < 1000:
        return round(ms, -1)
    if ms < 10000:
        return round(ms, -2)
    return round(ms, -3)


def raw_percentile(values, percent):
    """Locust's percentile rule on the raw values: the sample above which fewer than (1 - percent) of them lie."""
    ordered = sorted(values)
    return ordered[min(int(len(ordered) * percent), len(ordered) - 1)]


def main(argv):
    if len(argv) not in (4, 5):
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    report = json.loads(Path(argv[1]).read_text())
    work = Path(argv[2])
    users = int(argv[3])
    min_p50 = float(argv[4]) if len(argv) == 5 else None
    entries = {e["name"]: e for e in report["entries"]}
    failed = []

    raw = {}
    event_files = sorted(work.glob("*/*/events.jsonl"))
    for path in event_files:
        for line in path.read_text().splitlines():
            if line.strip():
                event = json.loads(line)
                raw.setdefault(event["name"], []).append(event["ms"])
    sent = 0
    for log in work.glob("*/*/logs/*.log"):
        for m in re.finditer(r"demo: bot summary .*? chats_sent=(\d+)", log.read_text(errors="replace")):
            sent += int(m.group(1))

    def entry(name):
        return entries.get(name, {"requests": 0, "failures": 0, "p50": 0, "p95": 0, "p99": 0, "max": 0})

    def figures(name):
        e = entry(name)
        return f"{e['p50']:g}/{e['p95']:g}/{e['p99']:g} ms"

    login = entry("login")
    logged_in = login["requests"] - login["failures"]
    chat = entry("chat")
    started = len(list(work.glob("*/*/demo_overrides.txt")))
    print(f"logged in: {logged_in} of {users}")
    print(f"users started by the workers: {started}")
    print(f"chat round trip p50/p95/p99: {figures('chat')}")
    print(f"chat lines sent: {sent}, round trips in the report: {chat['requests']} ({chat['failures']} failed), "
          f"in the raw event lines: {len(raw.get('chat', []))}")
    print(f"login p50/p95/p99: {figures('login')}")
    print(f"bag request p50/p95/p99: {figures('bag')} ({entry('bag')['requests']} requests)")
    print(f"frame time p50/p95/p99: {figures('frame')} ({entry('frame')['requests']} frames)")
    print(f"failures: {report['failures']}")
    for error in report["errors"]:
        print(f"  {error['occurrences']} x {error['name']}: {error['error']}")

    if started != users:
        failed.append(f"the workers started {started} users, not {users} (a worker thought lost has its users started again)")
    if logged_in != users:
        failed.append(f"{logged_in} users logged in, not {users}")
    if not (sent == chat["requests"] == len(raw.get("chat", []))):
        failed.append("the chat lines sent, reported and written differ")
    if report["failures"]:
        failed.append(f"{report['failures']} failures")

    chats = raw.get("chat", [])
    if chats:
        recomputed = raw_percentile(chats, 0.99)
        match = locust_rounded(recomputed) == chat["p99"]
        print(f"chat round trip p99 from the master: {chat['p99']:g} ms; recomputed from the {len(chats)} raw lines of "
              f"{len(event_files)} users: {recomputed:g} ms, {locust_rounded(recomputed):g} ms in Locust's rounding: "
              f"{'match' if match else 'MISMATCH'}")
        if not match:
            failed.append("the master's chat p99 is not the one recomputed from the raw lines")
    else:
        failed.append("no chat round trip at all")
    if min_p50 is not None:
        ok = chat["p50"] >= min_p50
        print(f"chat round trip p50 {chat['p50']:g} ms >= {min_p50:g} ms (the link's added delay): {'yes' if ok else 'NO'}")
        if not ok:
            failed.append("the chat round trip does not include the link's delay")

    for reason in failed:
        print(f"check failed: {reason}")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
