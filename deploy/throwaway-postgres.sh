# Sourced by .ci/run and deploy/try-on-loopback.sh: a throwaway PostgreSQL cluster on a free loopback
# port, owned by the caller's run. After `pg_start`, PG_PORT and PG_CONNECTION (user caravana, trust
# authentication, database postgres) name it; `pg_stop` stops it and removes its folder.
# Installs Debian's postgresql package when no server binaries are found (root or sudo).

pg_find() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }

pg_as_owner() {
  # initdb refuses to run as root: the cluster belongs to the postgres user then.
  if [ "$(id -u)" = 0 ]; then su postgres -s /bin/sh -c "$1"; else sh -c "$1"; fi
}

free_port() {
  # Below the range the kernel hands out to outgoing connections: a port some connection happens to
  # hold there reads as free here and then refuses the listener.
  local candidate low=32768 span
  read -r low _ </proc/sys/net/ipv4/ip_local_port_range 2>/dev/null || true
  span=$(( low - 20000 )); [ "$span" -ge 1000 ] || span=40000
  for _ in $(seq 1 50); do
    candidate=$(( 20000 + RANDOM % span ))
    if ! (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null; then echo "$candidate"; return 0; fi
  done
  echo "no free loopback port" >&2
  return 1
}

pg_start() {
  PG_BIN="$(pg_find)"
  if [ -z "$PG_BIN" ] || [ ! -x "$PG_BIN/initdb" ]; then
    echo "installing postgresql"
    local sudo=""; [ "$(id -u)" = 0 ] || sudo="sudo"
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq postgresql >/dev/null
    PG_BIN="$(pg_find)"
  fi
  PG_DIR="$(mktemp -d "${TMPDIR:-/tmp}/caravana-pg.XXXXXX")"
  PG_PORT="$(free_port)" || return 1
  [ "$(id -u)" = 0 ] && chown postgres "$PG_DIR"
  pg_as_owner "'$PG_BIN/initdb' -D '$PG_DIR/data' -A trust -U caravana >'$PG_DIR/initdb.log' 2>&1 && '$PG_BIN/pg_ctl' -D '$PG_DIR/data' -o '-p $PG_PORT -k $PG_DIR -c listen_addresses=127.0.0.1 -c max_connections=200' -l '$PG_DIR/log' -w start >/dev/null" \
    || { cat "$PG_DIR/initdb.log" "$PG_DIR/log" 2>/dev/null >&2; return 1; }
  PG_CONNECTION="Host=127.0.0.1;Port=$PG_PORT;Username=caravana;Database=postgres"
  echo "PostgreSQL $("$PG_BIN/postgres" --version | awk '{print $3}') on 127.0.0.1:$PG_PORT"
}

pg_psql() { "$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U caravana -d postgres -qtAc "$1"; }

pg_stop() {
  [ -n "${PG_DIR:-}" ] || return 0
  pg_as_owner "'$PG_BIN/pg_ctl' -D '$PG_DIR/data' -m immediate stop" >/dev/null 2>&1 || true
  rm -rf "$PG_DIR"
  PG_DIR=""
}
