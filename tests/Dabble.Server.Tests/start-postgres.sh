#!/usr/bin/env bash
# Starts a throwaway PostgreSQL server on 127.0.0.1 for the server tests.
#
#   eval "$(tests/Dabble.Server.Tests/start-postgres.sh)"
#   dotnet test tests/Dabble.Server.Tests
#   "$DABBLE_PG_STOP"
#
# On success it prints, on stdout and nothing else, export lines for DABBLE_TEST_PG (the
# connection string) and DABBLE_PG_STOP (a script that stops the server and removes its files).
# When PostgreSQL cannot be installed or started it prints nothing on stdout, explains on stderr
# and exits non-zero, so the PostgreSQL tests are skipped rather than failed.
set -u

say() { echo "start-postgres: $*" >&2; }

find_bindir() {
    local dir
    for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && { echo "$dir"; return 0; }
    done
    command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1 && { dirname "$(command -v initdb)"; return 0; }
    return 1
}

bindir=$(find_bindir)
if [ -z "$bindir" ]; then
    if [ "$(id -u)" -eq 0 ] && command -v apt-get >/dev/null 2>&1; then
        say "installing PostgreSQL from Debian packages"
        if ! { DEBIAN_FRONTEND=noninteractive apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq postgresql; } >&2; then
            say "could not install PostgreSQL"; exit 1
        fi
        bindir=$(find_bindir)
    fi
fi
if [ -z "$bindir" ]; then
    say "PostgreSQL is not installed (initdb and pg_ctl not found) and cannot be installed here"; exit 1
fi

# postgres refuses to run as root: as root, run it as the postgres user.
as_db_user() { "$@"; }
if [ "$(id -u)" -eq 0 ]; then
    if ! id postgres >/dev/null 2>&1; then say "running as root but there is no 'postgres' user"; exit 1; fi
    as_db_user() { runuser -u postgres -- "$@"; }
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/dabble-pg.XXXXXX") || { say "cannot make a temporary directory"; exit 1; }
chmod 755 "$work"
[ "$(id -u)" -eq 0 ] && chown postgres: "$work"
cleanup_on_failure() { as_db_user "$bindir/pg_ctl" -D "$work/data" -m immediate stop >/dev/null 2>&1; rm -rf "$work"; }

password=$(head -c 24 /dev/urandom | od -An -tx1 | tr -d ' \n')
printf '%s\n' "$password" > "$work/pwfile"
[ "$(id -u)" -eq 0 ] && chown postgres: "$work/pwfile"
chmod 600 "$work/pwfile"

if ! as_db_user "$bindir/initdb" -D "$work/data" -U dabble --pwfile="$work/pwfile" --auth=scram-sha-256 \
        --encoding=UTF8 --no-locale >"$work/initdb.log" 2>&1; then
    say "initdb failed:"; cat "$work/initdb.log" >&2; cleanup_on_failure; exit 1
fi
rm -f "$work/pwfile"

# The first loopback port that nothing answers on. Another test run may take it between this
# check and the start, so a start that cannot bind its port moves on to the next one.
port=""
for candidate in $(seq 55432 55532); do
    (exec 3<>"/dev/tcp/127.0.0.1/$candidate") 2>/dev/null && continue
    rm -f "$work/server.log"
    # -w -t 30: wait for the server, but give up after 30 seconds instead of hanging.
    if as_db_user "$bindir/pg_ctl" -D "$work/data" -l "$work/server.log" -w -t 30 \
            -o "-c listen_addresses=127.0.0.1 -p $candidate -k $work -c fsync=off" start >/dev/null 2>&1; then
        port=$candidate; break
    fi
    if ! grep -q "could not bind" "$work/server.log" 2>/dev/null; then
        say "PostgreSQL did not start:"; tail -n 20 "$work/server.log" >&2 2>/dev/null; cleanup_on_failure; exit 1
    fi
done
[ -n "$port" ] || { say "no free port in 55432-55532"; cleanup_on_failure; exit 1; }

if ! PGPASSWORD="$password" timeout 30 "$bindir/createdb" -h 127.0.0.1 -p "$port" -U dabble dabble_test >&2; then
    say "could not create the test database"; cleanup_on_failure; exit 1
fi

cat > "$work/stop.sh" <<STOP
#!/usr/bin/env bash
# Stops the PostgreSQL server started by start-postgres.sh and removes its files.
$( [ "$(id -u)" -eq 0 ] && echo "runuser -u postgres -- " )"$bindir/pg_ctl" -D "$work/data" -m fast -w -t 30 stop >/dev/null 2>&1
rm -rf "$work"
STOP
chmod 755 "$work/stop.sh"

say "PostgreSQL is running on 127.0.0.1:$port; stop it with: $work/stop.sh"
echo "export DABBLE_TEST_PG='Host=127.0.0.1;Port=$port;Username=dabble;Password=$password;Database=dabble_test'"
echo "export DABBLE_PG_STOP='$work/stop.sh'"
