"""GameShell bots as Locust users.

Each user is one headless demo player (--no-draw) playing as a bot: it logs in with its own account, chats, opens
its bag. The bot writes what it measured as JSON lines (one event a line: name, start in Unix seconds, duration in
ms counted from when the action was due, and an error when it failed); this file only relays those lines to Locust
as request events of type "bot": login, chat (each line's round trip), bag, frame (every frame's time) and
connection (a lost connection, always a failure). A player that exits with an error is a failure named "player".

Locust's own options set the users, the spawn rate and the run time. This file's options:
  from the master (sent to every worker with each spawn): --gameshell-server, --gameshell-login-port,
    --gameshell-http-port, --gameshell-account-prefix, --gameshell-report;
  each worker's own (read when it starts): --gameshell-player, --gameshell-game, --gameshell-work-dir.
With a run time, every bot quits by itself before the run ends, after waiting for what it still has on its way,
so its last round trips are in the master's final figures.
"""

import argparse
import fcntl
import itertools
import json
import os
import re
import shutil
import signal
import tempfile
import time
from pathlib import Path

import gevent
import locust.runners
from gevent import subprocess
from locust import User, constant, events, task
from locust.exception import StopUser
from locust.runners import MasterRunner, WorkerRunner

# Debian's python3-locust 2.12.1 carries an empty version, and a master turns away a worker that announces none
# ("An old (pre 2.0) worker tried to connect"): both sides announce the Debian package's version instead.
if not locust.runners.__version__:
    locust.runners.__version__ = subprocess.run(
        ["dpkg-query", "-W", "-f=${Version}", "python3-locust"], capture_output=True, text=True).stdout or "unknown"

BENCH = Path(__file__).resolve().parent.parent
# How long before the run's end a bot quits: it waits up to 5 s for lines on their way, then exits, and its last
# lines must reach the master before the master's final report.
END_MARGIN_SECONDS = 10
STOP_WAIT_SECONDS = 10
# Players run below the worker's own priority: a machine saturated by its bots must still hear the worker's
# heartbeat, or the master counts the worker missing and starts its users again on the others. The bots measure
# their own times, so what the saturation costs them still shows in their figures (frame time above all).
PLAYER_NICE = 10
# Accounts are PREFIX<worker>-<n>, at most 32 characters on the demo server; the server is an address or a host name.
ACCOUNT_PREFIX = re.compile(r"[A-Za-z0-9_]{1,16}")
SERVER_ADDRESS = re.compile(r"[A-Za-z0-9.:-]{1,253}")


class BotEventError(Exception):
    """A failure the bot measured (its own words)."""


@events.init_command_line_parser.add_listener
def _options(parser):
    parser.add_argument("--gameshell-server", default="127.0.0.1",
                        help="address of the demo server (its login, main and HTTP servers)")
    parser.add_argument("--gameshell-login-port", type=int, default=7101, help="the login server's port")
    parser.add_argument("--gameshell-http-port", type=int, default=7180, help="the HTTP port (server list)")
    parser.add_argument("--gameshell-account-prefix", default="bot",
                        help="accounts are PREFIX<worker index>-<user number>, unique over the workers")
    parser.add_argument("--gameshell-player", default="", include_in_web_ui=False,
                        help="the player: GameShell.Player.dll (run with dotnet) or its executable "
                             "(default: built from this repository, once per worker)")
    parser.add_argument("--gameshell-game", default="", include_in_web_ui=False,
                        help="the installed game directory (default: the one beside a packaged player, else built "
                             "from this repository with the player)")
    parser.add_argument("--gameshell-work-dir", default="", include_in_web_ui=False,
                        help="where each user's data directory and event lines go (default: a new temporary directory)")
    parser.add_argument("--gameshell-report", default="", include_in_web_ui=False,
                        help="the master writes its merged figures to this JSON file when it quits")
    # Set by the master when the run starts; workers learn when the run ends from it.
    parser.add_argument("--gameshell-run-end", type=float, default=0.0, include_in_web_ui=False, help=argparse.SUPPRESS)


class Worker:
    """What one worker process found or built at its start: the player, the game, its work directory."""

    player = None
    game = None
    work_dir = None
    own_work_dir = False
    env = None


def runtime_env():
    """The environment the players start with: the bots' runtime settings, each unless already set."""
    env = dict(os.environ)
    for line in (BENCH / "bot-runtime.env").read_text().splitlines():
        key, sep, value = line.partition("=")
        if sep and not line.startswith("#") and key.strip() and key not in env:
            env[key] = value
    return env


def build_from_repository():
    """Builds the player and the game from this repository once per worker, one worker of a machine at a time."""
    lock_path = BENCH.parent / "build" / "locust-build.lock"
    lock_path.parent.mkdir(parents=True, exist_ok=True)
    with open(lock_path, "w") as lock:
        fcntl.flock(lock, fcntl.LOCK_EX)
        out = subprocess.run(["bash", str(BENCH / "build-bots.sh")], check=True, capture_output=True, text=True).stdout
    found = dict(line.split("=", 1) for line in out.splitlines() if "=" in line)
    return found["player"], found["game"]


@events.init.add_listener
def _prepare(environment, **_kwargs):
    if isinstance(environment.runner, MasterRunner):
        return
    options = environment.parsed_options
    player, game = options.gameshell_player, options.gameshell_game
    if not player:
        player, built_game = build_from_repository()
        game = game or built_game
    elif player.endswith(".dll") and not game:
        raise SystemExit("gameshell: a player run with dotnet needs --gameshell-game, the installed game")
    # A packaged player finds the game installed beside it.
    for what, path in (("player", player), ("game", game)):
        if path and not Path(path).exists():
            raise SystemExit(f"gameshell: the {what} {path} is not there")
    Worker.player = str(Path(player).resolve())
    Worker.game = str(Path(game).resolve()) if game else None
    if options.gameshell_work_dir:
        Worker.work_dir = Path(options.gameshell_work_dir).resolve()
        Worker.work_dir.mkdir(parents=True, exist_ok=True)
    else:
        Worker.work_dir, Worker.own_work_dir = Path(tempfile.mkdtemp(prefix="gameshell-locust-")), True
    Worker.env = runtime_env()


@events.quitting.add_listener
def _quitting(environment, **_kwargs):
    if Worker.own_work_dir and Worker.work_dir:
        shutil.rmtree(Worker.work_dir, ignore_errors=True)
    if not isinstance(environment.runner, WorkerRunner) and environment.parsed_options.gameshell_report:
        write_report(environment, environment.parsed_options.gameshell_report)


@events.test_start.add_listener
def _test_start(environment, **_kwargs):
    options = environment.parsed_options
    if not isinstance(environment.runner, WorkerRunner) and options and options.run_time:
        options.gameshell_run_end = time.time() + options.run_time


def write_report(environment, path):
    """The master's merged figures: per event, its counts and Locust's own percentiles; the failures."""
    stats = environment.stats
    entries = []
    for entry in sorted(stats.entries.values(), key=lambda e: e.name):
        entries.append({
            "name": entry.name,
            "requests": entry.num_requests,
            "failures": entry.num_failures,
            "p50": entry.get_response_time_percentile(0.50),
            "p95": entry.get_response_time_percentile(0.95),
            "p99": entry.get_response_time_percentile(0.99),
            "max": entry.max_response_time,
        })
    failures = [{"name": e.name, "error": e.error, "occurrences": e.occurrences} for e in stats.errors.values()]
    report = {
        "users": environment.parsed_options.num_users,
        "failures": stats.total.num_failures,
        "entries": entries,
        "errors": failures,
    }
    Path(path).write_text(json.dumps(report, indent=1, default=str) + "\n")


class EventLines:
    """The whole lines a bot has added to its event file since the last read; a line still being written waits."""

    def __init__(self, path):
        self.path = path
        self.offset = 0
        self.rest = b""

    def read(self):
        try:
            with open(self.path, "rb") as f:
                f.seek(self.offset)
                data = f.read()
        except FileNotFoundError:
            return []
        self.offset += len(data)
        *lines, self.rest = (self.rest + data).split(b"\n")
        return [json.loads(line) for line in lines if line.strip()]


_user_numbers = itertools.count(1)


class GameShellBot(User):
    # How often a user relays what its bot wrote; the bot measures on its own, so this adds nothing to a figure.
    wait_time = constant(0.5)

    def on_start(self):
        self.player = None
        options = self.environment.parsed_options
        worker = max(getattr(self.environment.runner, "worker_index", 0), 0)
        self.account = f"{options.gameshell_account_prefix}{worker}-{next(_user_numbers)}"
        server = options.gameshell_server
        # Both come from the master and end up in a path and in the player's settings file.
        for what, value, pattern in (("--gameshell-account-prefix", options.gameshell_account_prefix, ACCOUNT_PREFIX),
                                     ("--gameshell-server", server, SERVER_ADDRESS)):
            if not pattern.fullmatch(value):
                self.fire("player", time.time(), 0, f"{what} {value!r} is not a usable value")
                raise StopUser()
        data = Worker.work_dir / self.account
        # A work directory used before may hold this account's last run: its event lines must not be relayed again.
        shutil.rmtree(data, ignore_errors=True)
        data.mkdir(parents=True)
        self.events = EventLines(data / "events.jsonl")
        http = f"http://{f'[{server}]' if ':' in server else server}:{options.gameshell_http_port}"
        settings = {
            "login_host": server, "login_port": options.gameshell_login_port,
            "http_root": http, "location_host": http,
            "auto_login": 1, "bot": 1, "account": self.account, "event_lines": self.events.path,
        }
        if options.gameshell_run_end:
            settings["quit_at"] = int(options.gameshell_run_end - END_MARGIN_SECONDS)
        (data / "demo_overrides.txt").write_text("".join(f"{k}={v}\n" for k, v in settings.items()))
        command = ["dotnet", Worker.player] if Worker.player.endswith(".dll") else [Worker.player]
        if Worker.game:
            command += ["--install-dir", Worker.game]
        command += ["--persistent-dir", str(data), "--no-draw"]
        self.console = open(data / "console.out", "wb")
        self.player = subprocess.Popen(command, stdin=subprocess.DEVNULL, stdout=self.console, stderr=subprocess.STDOUT,
                                       env=Worker.env, preexec_fn=lambda: os.nice(PLAYER_NICE))
        self.exit_seen = False

    @task
    def relay(self):
        self.relay_lines()
        if not self.exit_seen and self.player.poll() is not None:
            self.exit_seen = True
            self.relay_lines()
            if self.player.returncode != 0:
                self.fire("player", time.time(), 0, f"the player exited with code {self.player.returncode}")

    def on_stop(self):
        if self.player is None:
            return
        if self.player.poll() is None:
            self.player.send_signal(signal.SIGTERM)
            try:
                self.player.wait(timeout=STOP_WAIT_SECONDS)
            except subprocess.TimeoutExpired:
                self.player.kill()
                self.player.wait()
        self.relay_lines()
        self.console.close()

    def relay_lines(self):
        for n, event in enumerate(self.events.read(), 1):
            self.fire(event["name"], event["start"], event["ms"], event.get("error"))
            # Thousands of frame lines a second must not keep the other users waiting.
            if n % 200 == 0:
                gevent.idle()

    def fire(self, name, start, ms, error):
        self.environment.events.request.fire(
            request_type="bot", name=name, response_time=ms, response_length=0, start_time=start,
            exception=BotEventError(error) if error else None, context={"account": self.account}, url=None)
