#!/usr/bin/env bash
# Starts a local PostgreSQL for the server tests, installing it first if needed (run as root on
# Debian). Safe to run again: it only adds what is missing. The test role's random password is made
# once and kept in a root-only file, so runs started at the same time never break each other's
# connections. The last line printed is the export for the tests:
#   eval "$(scripts/postgres.sh | tail -n1)"
set -euo pipefail

ROLE="${FLINGDECK_TEST_PG_ROLE:-flingdeck_test}"
DATABASE="${FLINGDECK_TEST_PG_DATABASE:-flingdeck_test}"
CLUSTER=main

log() { echo "postgres.sh: $*" >&2; }

if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
    log "installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq postgresql >&2
fi

VERSION="$(ls /usr/lib/postgresql | sort -V | tail -n1)"
if ! pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { found = 1 } END { exit !found }'; then
    log "creating cluster $VERSION/$CLUSTER"
    pg_createcluster "$VERSION" "$CLUSTER" >&2
fi

CONF_DIR="/etc/postgresql/$VERSION/$CLUSTER"
# Loopback only, the tests never reach anything else; room for the benchmark's 256 connections
# beside the service's pool. Later lines of postgresql.conf win over the defaults above them.
CHANGED=0
for SETTING in "listen_addresses = '127.0.0.1'" "max_connections = 600"; do
    if ! grep -qxF "$SETTING" "$CONF_DIR/postgresql.conf"; then
        echo "$SETTING" >> "$CONF_DIR/postgresql.conf"
        CHANGED=1
    fi
done
if [ "$CHANGED" = 1 ] && pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c && $4 == "online" { found = 1 } END { exit !found }'; then
    pg_ctlcluster "$VERSION" "$CLUSTER" restart >&2
fi

PORT="$(pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c { print $3 }')"
if ! pg_lsclusters -h | awk -v v="$VERSION" -v c="$CLUSTER" '$1 == v && $2 == c && $4 == "online" { found = 1 } END { exit !found }'; then
    log "starting cluster $VERSION/$CLUSTER on port $PORT"
    pg_ctlcluster "$VERSION" "$CLUSTER" start >&2
fi

for _ in $(seq 1 60); do
    if pg_isready -q -h 127.0.0.1 -p "$PORT"; then
        break
    fi
    sleep 0.5
done
pg_isready -h 127.0.0.1 -p "$PORT" >&2

PASSWORD_FILE="${FLINGDECK_TEST_PG_PASSWORD_FILE:-/root/.flingdeck_test_pg_password}"
if [ ! -s "$PASSWORD_FILE" ]; then
    (umask 077; head -c 24 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24 > "$PASSWORD_FILE.$$" && mv "$PASSWORD_FILE.$$" "$PASSWORD_FILE")
fi
PASSWORD="$(cat "$PASSWORD_FILE")"
psql_admin() { runuser -u postgres -- psql -v ON_ERROR_STOP=1 -q -p "$PORT" "$@"; }

if [ "$(psql_admin -tAc "SELECT 1 FROM pg_roles WHERE rolname = '$ROLE'")" != "1" ]; then
    log "creating role $ROLE"
    psql_admin -c "CREATE ROLE \"$ROLE\" LOGIN" >&2
fi
psql_admin -c "ALTER ROLE \"$ROLE\" LOGIN PASSWORD '$PASSWORD'" >&2
if [ "$(psql_admin -tAc "SELECT 1 FROM pg_database WHERE datname = '$DATABASE'")" != "1" ]; then
    log "creating database $DATABASE"
    psql_admin -c "CREATE DATABASE \"$DATABASE\" OWNER \"$ROLE\"" >&2
fi

echo "export FLINGDECK_TEST_POSTGRES='Host=127.0.0.1;Port=$PORT;Username=$ROLE;Password=$PASSWORD;Database=$DATABASE'"
