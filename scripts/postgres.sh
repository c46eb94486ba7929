# Sourced by test.sh: a throw-away PostgreSQL cluster on a private port of 127.0.0.1 for the tests that
# run the server's stores on PostgreSQL. start_test_postgres exports LUNORA_TEST_POSTGRES; without a
# cluster those tests are skipped and say why. stop_test_postgres ends it and removes its files. The tests'
# cluster skips fsync; LUNORA_POSTGRES_FSYNC=on keeps it, for the benches' durable figures.
# (Needs scripts/common.sh for ensure_packages.)

test_postgres_dir=""
test_postgres_bin=""

# Runs a PostgreSQL program as the owner of the cluster: postgres refuses to run as root.
_as_postgres_owner() {
  if [ "$(id -u)" -eq 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

start_test_postgres() {
  [ -n "${LUNORA_TEST_POSTGRES:-}" ] && return 0   # a cluster given from outside
  if [ "$(id -u)" -eq 0 ]; then ensure_packages postgresql || return 1; fi
  test_postgres_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
  if [ ! -x "$test_postgres_bin/initdb" ]; then
    echo "PostgreSQL is not installed; the PostgreSQL tests are skipped."
    return 1
  fi

  test_postgres_dir=$(mktemp -d /tmp/lunora-postgres.XXXXXX)
  local password
  password=$(LC_ALL=C tr -dc 'A-Za-z0-9' </dev/urandom | head -c 24)
  printf '%s\n' "$password" > "$test_postgres_dir/password"
  [ "$(id -u)" -eq 0 ] && chown -R postgres "$test_postgres_dir"
  if ! _as_postgres_owner "$test_postgres_bin/initdb" -D "$test_postgres_dir/data" -U lunora \
      --pwfile="$test_postgres_dir/password" -A scram-sha-256 -E UTF8 >"$test_postgres_dir/initdb.log" 2>&1; then
    echo "Could not create a PostgreSQL cluster (see $test_postgres_dir/initdb.log); the PostgreSQL tests are skipped."
    return 1
  fi

  # A random private port; a few tries in case one is taken.
  local port tries
  for tries in 1 2 3 4 5; do
    port=$((20000 + RANDOM % 30000))
    if _as_postgres_owner "$test_postgres_bin/pg_ctl" -D "$test_postgres_dir/data" -l "$test_postgres_dir/server.log" -w -t 30 \
        -o "-p $port -k $test_postgres_dir -c listen_addresses=127.0.0.1 -c fsync=${LUNORA_POSTGRES_FSYNC:-off} -c max_connections=300" start >/dev/null 2>&1; then
      export LUNORA_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=lunora;Password=$password;Database=postgres"
      echo "PostgreSQL test cluster on 127.0.0.1:$port."
      return 0
    fi
  done
  echo "Could not start PostgreSQL (see $test_postgres_dir/server.log); the PostgreSQL tests are skipped."
  return 1
}

stop_test_postgres() {
  [ -n "$test_postgres_dir" ] || return 0
  [ -f "$test_postgres_dir/data/postmaster.pid" ] &&
    _as_postgres_owner "$test_postgres_bin/pg_ctl" -D "$test_postgres_dir/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$test_postgres_dir"
  test_postgres_dir=""
}
