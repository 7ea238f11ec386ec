#!/usr/bin/env bash
# Provides a local PostgreSQL server for the leaderboard storage tests.
#
# Run as root on Debian. Installs PostgreSQL from Debian's packages when missing, starts the newest cluster,
# and (re)creates the role and database "brumora_test" with a random password, valid for local tests only (kept
# for the next run).
# Prints one line for the caller to eval, and writes it to $BRUMORA_TEST_PG_FILE when that is set:
#   eval "$(bash .ci/postgres.sh)"
# Safe to run any number of times. Everything but that line goes to stderr.
set -euo pipefail

log() { echo "postgres.sh: $*" >&2; }

role=brumora_test
database=brumora_test

if ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
    bash "$(dirname "$0")/apt-install.sh" postgres.sh postgresql
fi

version=$(ls /usr/lib/postgresql | sort -V | tail -n 1)
if ! pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main"' | grep -q .; then
    log "creating cluster $version/main"
    pg_createcluster "$version" main >&2
fi

if ! pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" && $4 == "online"' | grep -q .; then
    log "starting cluster $version/main"
    pg_ctlcluster "$version" main start >&2
fi

port=$(pg_lsclusters -h | awk -v v="$version" '$1 == v && $2 == "main" { print $3 }')
for _ in $(seq 1 60); do
    if pg_isready -q -h 127.0.0.1 -p "$port"; then
        break
    fi
    sleep 0.5
done
pg_isready -h 127.0.0.1 -p "$port" >&2

# The password is kept in a root-only file beside the cluster and reused while it still logs in, so that a second
# run (another checkout's tests, say) does not change it under a test run already using it.
keep=/var/lib/postgresql/brumora_test.password
password=
if [[ -s $keep ]]; then
    password=$(<"$keep")
    PGPASSWORD=$password psql -X -q -h 127.0.0.1 -p "$port" -U "$role" -d "$database" -c 'SELECT 1' >/dev/null 2>&1 \
        || password=
fi
if [[ -z $password ]]; then
    password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
fi

# The password travels as a psql variable, so it is never part of a command line or the server log's statements.
cd /tmp
runuser -u postgres -- psql -X -q -v ON_ERROR_STOP=1 -p "$port" -v role="$role" -v db="$database" \
    -v password="$password" >&2 <<'SQL'
SELECT format('CREATE ROLE %I LOGIN', :'role')
WHERE NOT EXISTS (SELECT 1 FROM pg_roles WHERE rolname = :'role') \gexec
ALTER ROLE :"role" WITH LOGIN PASSWORD :'password';
SELECT format('CREATE DATABASE %I OWNER %I', :'db', :'role')
WHERE NOT EXISTS (SELECT 1 FROM pg_database WHERE datname = :'db') \gexec
SQL
(umask 077 && printf '%s\n' "$password" > "$keep")

line="export BRUMORA_TEST_PG='Host=127.0.0.1;Port=$port;Username=$role;Password=$password;Database=$database'"
if [[ -n "${BRUMORA_TEST_PG_FILE:-}" ]]; then
    printf '%s\n' "$line" > "$BRUMORA_TEST_PG_FILE"
    chmod 600 "$BRUMORA_TEST_PG_FILE"
fi
printf '%s\n' "$line"
