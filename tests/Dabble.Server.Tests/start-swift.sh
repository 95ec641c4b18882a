#!/usr/bin/env bash
# Starts a throwaway single-node OpenStack Swift on 127.0.0.1 with its S3 API (the s3api
# middleware), for the server tests and bench/scaleout.
#
#   eval "$(tests/Dabble.Server.Tests/start-swift.sh)"
#   dotnet test tests/Dabble.Server.Tests
#   "$DABBLE_S3_STOP"
#
# On success it prints, on stdout and nothing else, export lines for DABBLE_TEST_S3 (the S3
# endpoint and keys, as "endpoint;access key;secret key") and DABBLE_S3_STOP (a script that stops
# the store and removes its files). When Swift cannot be installed or started it prints nothing on
# stdout, explains on stderr and exits non-zero, so the S3 tests are skipped rather than failed.
set -u

say() { echo "start-swift: $*" >&2; }

if ! command -v swift-proxy-server >/dev/null 2>&1; then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        say "installing Swift from Debian packages"
        if ! { DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
               DEBIAN_FRONTEND=noninteractive apt-get install -y -qq swift-proxy swift-object swift-container swift-account; } >&2; then
            say "could not install Swift"; exit 1
        fi
    fi
fi
for server in swift-proxy-server swift-account-server swift-container-server swift-object-server swift-ring-builder; do
    command -v "$server" >/dev/null 2>&1 || { say "$server is not installed and cannot be installed here"; exit 1; }
done

work=$(mktemp -d "${TMPDIR:-/tmp}/dabble-swift.XXXXXX") || { say "cannot make a temporary directory"; exit 1; }
mkdir -p "$work/srv/d1" "$work/run" "$work/cache"
cleanup_on_failure() { for pid in $(cat "$work"/run/*.pid 2>/dev/null); do kill "$pid" 2>/dev/null; done; rm -rf "$work"; }

# Four free loopback ports, from the kernel; another program may take one before Swift binds it,
# which then fails the start below with its reason.
read -r proxy_port account_port container_port object_port < <(/usr/bin/python3 - <<'PY'
import socket
sockets = [socket.socket() for _ in range(4)]
for s in sockets: s.bind(("127.0.0.1", 0))
print(*(s.getsockname()[1] for s in sockets))
PY
)
[ -n "${object_port:-}" ] || { say "could not find free ports"; cleanup_on_failure; exit 1; }

user=$(id -un)
suffix=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
secret=$(head -c 16 /dev/urandom | od -An -tx1 | tr -d ' \n')
cat > "$work/swift.conf" <<CONF
[swift-hash]
swift_hash_path_suffix = $suffix
[storage-policy:0]
name = Policy-0
default = yes
CONF

common() {
    cat <<CONF
[DEFAULT]
swift_dir = $work
devices = $work/srv
mount_check = false
user = $user
bind_ip = 127.0.0.1
bind_port = $1
workers = 1
log_facility = LOG_LOCAL0
log_level = WARNING
CONF
}
{ common "$account_port"; printf '[pipeline:main]\npipeline = account-server\n[app:account-server]\nuse = egg:swift#account\n'; } > "$work/account-server.conf"
{ common "$container_port"; printf '[pipeline:main]\npipeline = container-server\n[app:container-server]\nuse = egg:swift#container\n'; } > "$work/container-server.conf"
{ common "$object_port"; printf '[pipeline:main]\npipeline = object-server\n[app:object-server]\nuse = egg:swift#object\n'; } > "$work/object-server.conf"
{
    common "$proxy_port"
    cat <<CONF
[pipeline:main]
pipeline = catch_errors gatekeeper proxy-logging cache listing_formats s3api tempauth copy proxy-logging proxy-server
[app:proxy-server]
use = egg:swift#proxy
account_autocreate = true
[filter:catch_errors]
use = egg:swift#catch_errors
[filter:gatekeeper]
use = egg:swift#gatekeeper
[filter:proxy-logging]
use = egg:swift#proxy_logging
[filter:cache]
use = egg:swift#memcache
memcache_servers = 127.0.0.1:1
[filter:listing_formats]
use = egg:swift#listing_formats
[filter:s3api]
use = egg:swift#s3api
location = us-east-1
[filter:tempauth]
use = egg:swift#tempauth
user_dabble_tests = $secret .admin
[filter:copy]
use = egg:swift#copy
CONF
} > "$work/proxy-server.conf"

for kind in account container object; do
    port_var="${kind}_port"
    {
        swift-ring-builder "$work/$kind.builder" create 4 1 1 &&
        swift-ring-builder "$work/$kind.builder" add "r1z1-127.0.0.1:${!port_var}/d1" 100 &&
        swift-ring-builder "$work/$kind.builder" rebalance
    } >"$work/ring.log" 2>&1 || { say "could not build the $kind ring:"; cat "$work/ring.log" >&2; cleanup_on_failure; exit 1; }
done

for server in account container object proxy; do
    setsid "swift-$server-server" "$work/$server-server.conf" </dev/null >"$work/run/$server.log" 2>&1 &
    echo $! > "$work/run/$server.pid"
done

# Ready once the proxy answers HTTP at all; give up after 30 seconds.
ready=""
for _ in $(seq 1 300); do
    if (exec 3<>"/dev/tcp/127.0.0.1/$proxy_port" && printf 'HEAD / HTTP/1.0\r\n\r\n' >&3 && head -c 8 <&3 | grep -q HTTP) 2>/dev/null; then
        ready=1; break
    fi
    for server in account container object proxy; do
        kill -0 "$(cat "$work/run/$server.pid")" 2>/dev/null || { say "swift-$server-server stopped:"; tail -n 20 "$work/run/$server.log" >&2; cleanup_on_failure; exit 1; }
    done
    sleep 0.1
done
[ -n "$ready" ] || { say "Swift did not answer on 127.0.0.1:$proxy_port"; tail -n 20 "$work"/run/*.log >&2; cleanup_on_failure; exit 1; }

cat > "$work/stop.sh" <<STOP
#!/usr/bin/env bash
# Stops the Swift store started by start-swift.sh and removes its files.
for pid in \$(cat "$work"/run/*.pid 2>/dev/null); do kill "\$pid" 2>/dev/null; done
sleep 0.2
rm -rf "$work"
STOP
chmod 755 "$work/stop.sh"

say "Swift's S3 API is on http://127.0.0.1:$proxy_port; stop it with: $work/stop.sh"
echo "export DABBLE_TEST_S3='http://127.0.0.1:$proxy_port;dabble:tests;$secret'"
echo "export DABBLE_S3_STOP='$work/stop.sh'"
