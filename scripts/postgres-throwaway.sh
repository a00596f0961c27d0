#!/usr/bin/env bash
# A throwaway PostgreSQL cluster on a free loopback port, for the tests: nothing outside its own
# folder is touched, and it listens on 127.0.0.1 only.
#   start  makes the cluster in a new folder, starts it, and prints one line: the connection string
#   stop   stops the cluster named by PG_THROWAWAY (the folder that start prints on stderr) and removes it
# The server refuses to run as root; as root the cluster belongs to the 'postgres' user.
set -euo pipefail

bin=""
for d in /usr/lib/postgresql/*/bin; do [ -x "$d/pg_ctl" ] && bin="$d"; done
[ -n "$bin" ] || { echo "postgres-throwaway: no PostgreSQL server (apt-get install -y postgresql)" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

case "${1:-}" in
  start)
    dir=$(mktemp -d /tmp/slipstream-pg.XXXXXX)
    chmod 755 "$dir"
    [ "$(id -u)" = 0 ] && chown postgres:postgres "$dir"
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
    as_owner "$bin/initdb" -D "$dir/data" -U slipstream --auth=trust -E UTF8 >/dev/null
    as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c max_connections=200" start >/dev/null
    echo "$dir" > "$dir/folder"
    echo "PG_THROWAWAY=$dir" >&2
    echo "Host=127.0.0.1;Port=$port;Username=slipstream;Database=postgres;Maximum Pool Size=50"
    ;;
  stop)
    dir="${PG_THROWAWAY:?PG_THROWAWAY names the cluster folder}"
    [ -f "$dir/folder" ] || { echo "postgres-throwaway: $dir is not a throwaway cluster" >&2; exit 1; }
    as_owner "$bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null || true
    rm -rf "$dir"
    ;;
  *) echo "usage: $0 start|stop" >&2; exit 2 ;;
esac
