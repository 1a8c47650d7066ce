#!/usr/bin/env bash
# The Firebase Authentication emulator that the sign-in tests and a hand-run client talk to.
#   install  put firebase-tools in a folder outside the repository (nothing to do when that version is there)
#   start    run the authentication emulator offline on 127.0.0.1:9099 and wait until it is ready
#   stop     end the emulator that start ran and wait until it has exited
# Folders: FIREBASE_TOOLS_DIR (the install) and FIREBASE_EMULATOR_DIR (its working folder, configuration,
# log and pid file); both default to folders under ~/.cache/quarry.
set -euo pipefail

VERSION=15.38.1
TOOLS=${FIREBASE_TOOLS_DIR:-$HOME/.cache/quarry/firebase-tools}
WORK=${FIREBASE_EMULATOR_DIR:-$HOME/.cache/quarry/firebase-emulator}
HOST=127.0.0.1
PORT=9099
PROJECT=demo-quarry
CLI=$TOOLS/node_modules/firebase-tools/lib/bin/firebase.js
PIDFILE=$WORK/emulator.pid

die() { echo "firebase-emulator: $*" >&2; exit 1; }

check_node() {
  command -v node >/dev/null 2>&1 || die "node is not installed; firebase-tools $VERSION needs Node 20.17 or later"
  local v
  v=$(node -p 'process.versions.node')
  local major=${v%%.*} rest=${v#*.}
  local minor=${rest%%.*}
  if [ "$major" -lt 20 ] || { [ "$major" -eq 20 ] && [ "$minor" -lt 17 ]; }; then
    die "Node $v is too old: firebase-tools $VERSION needs Node 20.17 or later"
  fi
}

installed_version() {
  [ -f "$TOOLS/node_modules/firebase-tools/package.json" ] || return 0
  node -p "require('$TOOLS/node_modules/firebase-tools/package.json').version" 2>/dev/null || true
}

# 0 when the emulator answers on its port that it is ready.
ready() {
  node -e "
    fetch('http://$HOST:$PORT/', { signal: AbortSignal.timeout(2000) })
      .then(r => r.json()).then(j => process.exit(j && j.authEmulator && j.authEmulator.ready ? 0 : 1))
      .catch(() => process.exit(1));" 2>/dev/null
}

cmd_install() {
  check_node
  if [ "$(installed_version)" = "$VERSION" ]; then
    echo "firebase-emulator: firebase-tools $VERSION is installed in $TOOLS"
    return
  fi
  command -v npm >/dev/null 2>&1 || die "npm is not installed"
  echo "firebase-emulator: installing firebase-tools $VERSION in $TOOLS"
  mkdir -p "$TOOLS"
  [ -f "$TOOLS/package.json" ] || echo '{"private":true}' > "$TOOLS/package.json"
  # The install scripts only build a regular-expression engine that the authentication emulator does not use.
  (cd "$TOOLS" && npm install --no-audit --no-fund --ignore-scripts --loglevel=error "firebase-tools@$VERSION") \
    || die "npm install of firebase-tools $VERSION failed"
  [ "$(installed_version)" = "$VERSION" ] || die "firebase-tools $VERSION is not in $TOOLS after the install"
}

cmd_start() {
  check_node
  [ -f "$CLI" ] || die "firebase-tools is not installed in $TOOLS; run: $0 install"
  if ready; then
    echo "firebase-emulator: an emulator already answers on $HOST:$PORT"
    return
  fi
  mkdir -p "$WORK"
  # The UI is on unless a configuration turns it off, and it would be downloaded.
  printf '{"emulators":{"auth":{"host":"%s","port":%d},"ui":{"enabled":false},"singleProjectMode":true}}\n' "$HOST" "$PORT" > "$WORK/firebase.json"
  cd "$WORK"
  # $! is the node process itself, so that stop can signal it.
  CI=true node "$CLI" emulators:start --only auth --project "$PROJECT" --config "$WORK/firebase.json" \
    </dev/null >"$WORK/emulator.log" 2>&1 &
  local pid=$!
  echo "$pid" > "$PIDFILE"
  for _ in $(seq 1 600); do
    if ready; then
      echo "firebase-emulator: ready on $HOST:$PORT (pid $pid, log $WORK/emulator.log)"
      return
    fi
    if ! kill -0 "$pid" 2>/dev/null; then
      rm -f "$PIDFILE"
      tail -n 20 "$WORK/emulator.log" >&2 || true
      die "the emulator exited before it was ready"
    fi
    sleep 0.1
  done
  kill -TERM "$pid" 2>/dev/null || true
  die "the emulator was not ready after 60 s (log: $WORK/emulator.log)"
}

cmd_stop() {
  if [ ! -f "$PIDFILE" ]; then
    echo "firebase-emulator: not running (no $PIDFILE)"
    return
  fi
  local pid
  pid=$(cat "$PIDFILE")
  if kill -0 "$pid" 2>/dev/null; then
    kill -TERM "$pid"
    for _ in $(seq 1 200); do
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.1
    done
    # A second SIGTERM ends it at once.
    if kill -0 "$pid" 2>/dev/null; then
      kill -TERM "$pid" 2>/dev/null || true
      for _ in $(seq 1 50); do
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.1
      done
    fi
    kill -0 "$pid" 2>/dev/null && die "the emulator (pid $pid) did not exit"
  fi
  rm -f "$PIDFILE"
  echo "firebase-emulator: stopped"
}

case "${1:-}" in
  install) cmd_install ;;
  start) cmd_start ;;
  stop) cmd_stop ;;
  *) echo "usage: $0 install|start|stop" >&2; exit 2 ;;
esac
