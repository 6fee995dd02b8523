#!/usr/bin/env bash
# Publishes the game and the server as self-contained folders that need no .NET install:
#   publish/game/flingdeck            (with content/ beside it)
#   publish/server/Flingdeck.Server
# then checks both from a copy outside the repository, in an environment without the SDK on PATH:
# the game runs a short headless session and writes its slot; the server starts with generated keys
# on a loopback port and answers /healthz. RID=linux-arm64 (or another runtime id) publishes for
# another platform; the check then only runs when that platform is this machine's.
set -euo pipefail
cd "$(dirname "$0")/.."

RID="${RID:-linux-x64}"
OUT=publish

log() { echo "publish.sh: $*" >&2; }

rm -rf "$OUT/game" "$OUT/server"
log "publishing the game for $RID"
dotnet publish src/Flingdeck -c Release -r "$RID" --self-contained -o "$OUT/game" --nologo -v quiet
log "publishing the server for $RID"
dotnet publish src/Flingdeck.Server -c Release -r "$RID" --self-contained -o "$OUT/server" --nologo -v quiet

if [ "$RID" != "$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')" ]; then
    log "published $OUT/game and $OUT/server; not checked ($RID is not this machine's platform)"
    exit 0
fi

WORK="$(mktemp -d "${TMPDIR:-/tmp}/flingdeck-publish-check-XXXXXX")"
SERVER_PID=
cleanup() {
    if [ -n "$SERVER_PID" ] && kill -0 "$SERVER_PID" 2>/dev/null; then
        kill "$SERVER_PID" 2>/dev/null || true
        wait "$SERVER_PID" 2>/dev/null || true
    fi
    rm -rf "$WORK"
}
trap cleanup EXIT

# An empty PATH and a DOTNET_ROOT that does not exist: a self-contained folder needs neither an SDK
# nor a shared runtime.
mkdir -p "$WORK/empty-bin"
bare() { env -i HOME="$WORK" PATH="$WORK/empty-bin" DOTNET_ROOT="$WORK/no-dotnet" "$@"; }

cp -r "$OUT/game" "$WORK/game"
log "running $WORK/game/flingdeck --headless --frames 30"
bare "$WORK/game/flingdeck" --headless --frames 30 --data-dir "$WORK/game-data" 2> "$WORK/game.err" || {
    cat "$WORK/game.err" >&2
    log "FAILED: the published game did not exit 0"
    exit 1
}
SLOT="$WORK/game-data/SaveData/Slot0.savegame"
if [ ! -s "$SLOT" ]; then
    cat "$WORK/game.err" >&2
    log "FAILED: the published game wrote no slot file"
    exit 1
fi
log "game: exit 0, slot $(wc -c < "$SLOT") bytes"

cp -r "$OUT/server" "$WORK/server"
log "starting $WORK/server/Flingdeck.Server --generate-keys --urls http://127.0.0.1:0"
(cd "$WORK" && exec env -i HOME="$WORK" PATH="$WORK/empty-bin" DOTNET_ROOT="$WORK/no-dotnet" \
    "$WORK/server/Flingdeck.Server" --generate-keys --data-dir "$WORK/server-data" --urls http://127.0.0.1:0) \
    > "$WORK/server.log" 2>&1 &
SERVER_PID=$!
PORT=
for _ in $(seq 1 100); do
    PORT="$(grep -oE 'Now listening on: http://127\.0\.0\.1:[0-9]+' "$WORK/server.log" | head -n1 | grep -oE '[0-9]+$' || true)"
    [ -n "$PORT" ] && break
    kill -0 "$SERVER_PID" 2>/dev/null || break
    sleep 0.1
done
if [ -z "$PORT" ]; then
    cat "$WORK/server.log" >&2
    log "FAILED: the published server did not start listening"
    exit 1
fi
HEALTH="$(curl -fsS --max-time 10 "http://127.0.0.1:$PORT/healthz")" || {
    cat "$WORK/server.log" >&2
    log "FAILED: /healthz did not answer"
    exit 1
}
log "server: listening on 127.0.0.1:$PORT, /healthz answered \"$HEALTH\""
log "ok: $OUT/game ($(du -sh "$OUT/game" | cut -f1)) and $OUT/server ($(du -sh "$OUT/server" | cut -f1)) run from outside the repository"
