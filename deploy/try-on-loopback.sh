#!/usr/bin/env bash
# The server as an operator runs it, on this machine's loopback: a throwaway PostgreSQL, INSTANCES
# published servers (default 2) on it, and nginx with deploy/nginx/caravana.conf in front (its ports,
# certificate and log paths moved into a temporary folder, a self-signed certificate). Then, through
# the proxy only: the HTTP to HTTPS redirect, the smoke, the operator paths kept inside, the failed
# logins spread over the instances locking the account on all of them, and nginx's logs free of
# tokens (a refused request's included). The systemd unit is checked with systemd-analyze verify
# against the published server.
# Everything started is stopped at the end.
#
#   deploy/try-on-loopback.sh            # INSTANCES=3 deploy/try-on-loopback.sh for three
# Needs dotnet, nginx, openssl, curl and python3; PostgreSQL is installed when missing.
set -euo pipefail
cd "$(dirname "$0")/.."
. deploy/throwaway-postgres.sh

instances="${INSTANCES:-2}"
work="$(mktemp -d "${TMPDIR:-/tmp}/caravana-loopback.XXXXXX")"
pids=()
stop_all() {
  [ -f "$work/nginx/nginx.pid" ] && kill "$(cat "$work/nginx/nginx.pid")" 2>/dev/null || true
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done
  for p in "${pids[@]}"; do wait "$p" 2>/dev/null || true; done
  pg_stop
  rm -rf "$work"
}
trap stop_all EXIT
fail() { echo "loopback: FAILED: $*" >&2; for f in "$work"/server-*.log "$work"/nginx/error.log; do [ -f "$f" ] && { echo "--- $f" >&2; tail -n 30 "$f" >&2; }; done; exit 1; }

echo "loopback: publishing the server"
dotnet publish src/Caravana.Server -c Release -o "$work/server" --nologo -v quiet >"$work/publish.log" 2>&1 || { cat "$work/publish.log" >&2; exit 1; }

# --- the systemd unit, pointed at the published server -----------------------------------------
if command -v systemd-analyze >/dev/null 2>&1; then
  mkdir -p "$work/units"
  sed "s|/opt/caravana|$work/server|g" deploy/systemd/caravana-server@.service >"$work/units/caravana-server@.service"
  ln -s caravana-server@.service "$work/units/caravana-server@5081.service"
  out="$(systemd-analyze verify "$work/units/caravana-server@5081.service" 2>&1)" || fail "systemd-analyze verify: $out"
  # verify reports some problems as warnings with a zero exit: any line about the unit fails too.
  if grep -q "caravana-server@" <<<"$out"; then fail "systemd-analyze verify: $out"; fi
  echo "loopback: systemd unit verified"
else
  echo "loopback: systemd-analyze not installed: the unit is not verified" >&2
  [ "${CI:-}" = true ] && exit 1
fi

# --- PostgreSQL and the instances ---------------------------------------------------------------
pg_start
pg_psql "CREATE DATABASE caravana"
connection="Host=127.0.0.1;Port=$PG_PORT;Username=caravana;Database=caravana"
ports=()
for i in $(seq 1 "$instances"); do
  port="$(free_port)"
  ports+=("$port")
  Database__ConnectionString="$connection" ForwardedHeaders__KnownProxies=127.0.0.1 Telemetry__InstanceId="loopback-$port" \
    ASPNETCORE_ENVIRONMENT=Production "$work/server/Caravana.Server" --Urls "http://127.0.0.1:$port" >"$work/server-$port.log" 2>&1 &
  pids+=($!)
done
for port in "${ports[@]}"; do
  for _ in $(seq 1 120); do
    curl -fsS "http://127.0.0.1:$port/readyz" >/dev/null 2>&1 && break
    sleep 0.5
  done
  curl -fsS "http://127.0.0.1:$port/readyz" >/dev/null || fail "instance on $port never got ready"
  grep -q "Instance loopback-$port of caravana-server: storing data in PostgreSQL caravana@127.0.0.1:$PG_PORT/caravana" "$work/server-$port.log" \
    || fail "instance on $port does not name its database in the start-up log"
done
echo "loopback: ${#ports[@]} instances ready on one PostgreSQL (ports ${ports[*]})"

# --- nginx with the shipped site configuration --------------------------------------------------
http_port="$(free_port)"; https_port="$(free_port)"
mkdir -p "$work/nginx/snippets"
cp deploy/nginx/caravana-proxy.conf "$work/nginx/snippets/"
openssl req -x509 -newkey rsa:2048 -nodes -days 1 -subj "/CN=caravana.example.org" \
  -keyout "$work/nginx/key.pem" -out "$work/nginx/cert.pem" >/dev/null 2>&1
upstreams="$(for p in "${ports[@]}"; do printf '    server 127.0.0.1:%s max_fails=3 fail_timeout=10s;\\n' "$p"; done)"
sed -e "/server 127.0.0.1:508[0-9]/d" \
    -e "s|^    least_conn;|    least_conn;\\n$upstreams|" \
    -e "s|listen 80;|listen 127.0.0.1:$http_port;|" -e "/listen \[::\]/d" \
    -e "s|listen 443 ssl http2;|listen 127.0.0.1:$https_port ssl http2;|" \
    -e "s|return 301 https://\$host\$request_uri;|return 301 https://\$host:$https_port\$request_uri;|" \
    -e "s|/etc/letsencrypt/live/caravana.example.org/fullchain.pem|$work/nginx/cert.pem|" \
    -e "s|/etc/letsencrypt/live/caravana.example.org/privkey.pem|$work/nginx/key.pem|" \
    -e "s|/var/log/nginx/|$work/nginx/|" \
    deploy/nginx/caravana.conf >"$work/nginx/caravana.conf"
cat >"$work/nginx/nginx.conf" <<CONF
worker_processes 2;
pid $work/nginx/nginx.pid;
error_log $work/nginx/error.log warn;
events { worker_connections 512; }
http {
    access_log off;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    include caravana.conf;
}
CONF
[ "$(id -u)" = 0 ] && chmod -R a+rX "$work/nginx" && chmod a+x "$work"
nginx -t -q -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" || fail "nginx -t"
nginx -p "$work/nginx" -c "$work/nginx/nginx.conf" -e "$work/nginx/error.log" || fail "nginx did not start"
proxy="https://127.0.0.1:$https_port"
for _ in $(seq 1 50); do curl -ksS "$proxy/" -o /dev/null 2>/dev/null && break; sleep 0.2; done
echo "loopback: nginx on 127.0.0.1:$https_port (https) and :$http_port (redirect)"

# --- through the proxy -------------------------------------------------------------------------
redirect="$(curl -sS -o /dev/null -w '%{http_code} %{redirect_url}' "http://127.0.0.1:$http_port/AuthGame")"
[[ "$redirect" == "301 https://"*":$https_port/AuthGame" ]] || fail "plain HTTP is not sent to HTTPS: $redirect"
for path in metrics healthz readyz openapi/v1.json; do
  code="$(curl -ksS -o /dev/null -w '%{http_code}' "$proxy/$path")"
  [ "$code" = 404 ] || fail "/$path answers $code through the proxy (kept inside: 404)"
done
python3 deploy/smoke.py "$proxy" smoke --insecure || fail "smoke through the proxy"
mark="$(wc -l <"$work/nginx/caravana.access.log")"
python3 deploy/smoke.py "$proxy" lockout --insecure || fail "lockout through the proxy"
served="$(tail -n +"$((mark + 1))" "$work/nginx/caravana.access.log" | grep '"POST /AuthGame ' | awk '{print $NF}' | sort -u | wc -l)"
[ "$served" -ge 2 ] || fail "the failed logins all reached one instance: the lock was not shown to hold across instances"
echo "loopback: the failed logins reached $served instances and locked the account on all"
grep -q "Token=" "$work/nginx/caravana.access.log" && fail "the access log holds session tokens"
# A request nginx refuses itself (a body over the limit) is an error nginx describes with its request
# line: no log may keep the token it carried.
refused="loopback$RANDOM$RANDOM"
truncate -s 10M "$work/too-large"
code="$(curl -ksS -o /dev/null -w '%{http_code}' --data-binary @"$work/too-large" "$proxy/UserDataGame?Token=$refused&Id=1" 2>/dev/null || true)"
[ "$code" = 413 ] || fail "a 10 MiB save answers $code through the proxy (expected 413)"
grep -q '"POST /UserDataGame HTTP/[0-9.]*" 413 ' "$work/nginx/caravana.access.log" || fail "the refused save is not in the access log"
grep -rqs "$refused" "$work/nginx"/*.log && fail "an nginx log holds the token of a refused request"
echo "loopback: the logs hold no token, not even a refused request's"
for port in "${ports[@]}"; do
  count="$(curl -fsS "http://127.0.0.1:$port/metrics" | awk '/^http_server_request_duration_seconds_count\{/ { n += $NF } END { print n + 0 }')"
  [ "${count%.*}" -gt 0 ] || fail "instance on $port served no request"
  curl -fsS "http://127.0.0.1:$port/metrics" | grep -q "service_instance_id=\"loopback-$port\"" || fail "instance on $port: no instance id in its metrics"
done
echo "loopback: ok (every instance served requests and names itself in its metrics)"
