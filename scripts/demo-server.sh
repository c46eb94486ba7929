# Sourced by run.sh: the login signing key shared by the app and the server, and the demo API server
# on http://127.0.0.1:<port> that the app talks to (port 5080 unless the setting DemoServerPort, in
# settings.json or as Lunora__DemoServerPort, says otherwise). (Needs scripts/common.sh.)
#
#   ensure_signing_key   creates the key on first run (${XDG_CONFIG_HOME:-~/.config}/lunora/signing.key,
#                        mode 0600) and exports it to both sides as Lunora__LoginSigningKey
#   choose_demo_server   points LUNORA_API_URL at the port of the setting; when a server there is not ours
#                        (it cannot prove it holds our signing key), at a free port instead. Returns 0 when
#                        our server already runs there (share it), 1 when one is to be started
#   start_demo_server    builds the server, starts "serve --demo" in the background, waits until it answers,
#                        and prints the demo account and the clinic portal's demo nurse when they were just created
#   stop_demo_server     stops it

LUNORA_API_URL="http://127.0.0.1:5080"
lunora_api_pid=""

# The port of the setting DemoServerPort: the environment first, then the user's settings.json, else 5080.
demo_server_port() {
  local port="${Lunora__DemoServerPort:-}"
  local file="${XDG_CONFIG_HOME:-$HOME/.config}/lunora/settings.json"
  if [ -z "$port" ] && [ -f "$file" ] && command -v python3 >/dev/null 2>&1; then
    port=$(python3 -c 'import json,sys
try: print(json.load(open(sys.argv[1])).get("Lunora", {}).get("DemoServerPort", ""))
except Exception: pass' "$file" 2>/dev/null)
  fi
  port="${port:-5080}"
  if ! [[ "$port" =~ ^[0-9]+$ ]] || [ "$port" -lt 1 ] || [ "$port" -gt 65535 ]; then
    echo "The setting DemoServerPort must be a port number from 1 to 65535, not \"$port\"; using 5080." >&2
    port=5080
  fi
  echo "$port"
}

# A port on 127.0.0.1 that nothing listens on now.
_free_port() {
  if command -v python3 >/dev/null 2>&1; then
    python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()'
    return
  fi
  local port
  for port in $(seq 5081 5180); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null || { echo "$port"; return; }
  done
  echo 5080
}

choose_demo_server() {
  local port
  port=$(demo_server_port)
  LUNORA_API_URL="http://127.0.0.1:$port"
  _demo_server_answers || return 1
  if _demo_server_is_ours; then
    return 0
  fi
  LUNORA_API_URL="http://127.0.0.1:$(_free_port)"
  echo "Port $port is taken by a server that is not this Lunora's (it cannot prove it holds our signing key); starting ours at $LUNORA_API_URL."
  return 1
}

ensure_signing_key() {
  local dir="${XDG_CONFIG_HOME:-$HOME/.config}/lunora"
  local file="$dir/signing.key" key=""
  [ -f "$file" ] && key=$(tr -d '\r\n' <"$file")
  if [ ${#key} -ne 64 ]; then
    mkdir -p "$dir" && chmod 700 "$dir"
    key=$(LC_ALL=C tr -dc 'A-Za-z0-9' </dev/urandom | head -c 64)
    (umask 077 && printf '%s\n' "$key" >"$file")
  fi
  chmod 600 "$file"
  export Lunora__LoginSigningKey="$key"
}

start_demo_server() {
  local root state log program password
  root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
  state="${XDG_STATE_HOME:-$HOME/.local/state}/lunora-api"
  log="$state/server.log"
  program="$root/src/Lunora.Api/bin/Release/net10.0/Lunora.Api.dll"
  mkdir -p "$state"

  ensure_signing_key
  echo "Building the API server..."
  dotnet build "$root/src/Lunora.Api/Lunora.Api.csproj" -c Release --nologo -v quiet >"$state/build.log" 2>&1 ||
    { echo "The API server did not build (see $state/build.log)." >&2; return 1; }

  # The demo account's password and the demo nurse's one-time password, used only if they are created now;
  # kept nowhere but on screen (the server's log only says that they were set).
  password=${Lunora__DemoPassword:-$(LC_ALL=C tr -dc 'A-Za-z0-9' </dev/urandom | head -c 12)}
  nurse_password=${Lunora__DemoStaffPassword:-$(LC_ALL=C tr -dc 'A-Za-z0-9' </dev/urandom | head -c 16)}
  Lunora__DemoPassword="$password" Lunora__DemoStaffPassword="$nurse_password" dotnet "$program" serve --demo --urls="$LUNORA_API_URL" >"$log" 2>&1 &
  lunora_api_pid=$!

  local waited=0
  until _demo_server_answers; do
    if ! kill -0 "$lunora_api_pid" 2>/dev/null; then
      echo "The API server stopped at start:" >&2
      tail -n 20 "$log" >&2
      lunora_api_pid=""
      return 1
    fi
    waited=$((waited + 1))
    if [ $waited -ge 120 ]; then
      echo "The API server did not answer within 60 seconds (see $log)." >&2
      stop_demo_server
      return 1
    fi
    sleep 0.5
  done

  echo "API server at $LUNORA_API_URL/api (log: $log)."
  if grep -q '^Demo account created' "$log"; then
    echo "Demo account: user name demo, password $password"
  fi
  echo "Clinic portal at $LUNORA_API_URL/clinic/"
  if grep -q '^Demo nurse created' "$log"; then
    echo "Demo nurse: staff name nurse, one-time password $nurse_password (a new one is chosen at the first sign-in)"
  fi
}

stop_demo_server() {
  [ -n "$lunora_api_pid" ] || return 0
  if kill -0 "$lunora_api_pid" 2>/dev/null; then
    kill "$lunora_api_pid"
    local waited=0
    while kill -0 "$lunora_api_pid" 2>/dev/null && [ $waited -lt 20 ]; do sleep 0.5; waited=$((waited + 1)); done
    kill -0 "$lunora_api_pid" 2>/dev/null && kill -9 "$lunora_api_pid"
  fi
  wait "$lunora_api_pid" 2>/dev/null
  lunora_api_pid=""
}

# True once something answers at LUNORA_API_URL (our server: its version check; without curl, its port).
_demo_server_answers() {
  if command -v curl >/dev/null 2>&1; then
    curl -fsS -m 5 -o /dev/null "$LUNORA_API_URL/api?path=app/version/check" 2>/dev/null
  else
    (exec 3<>"/dev/tcp/127.0.0.1/${LUNORA_API_URL##*:}") 2>/dev/null
  fi
}

# True when the server at LUNORA_API_URL holds our signing key: asked with a fresh nonce, its signed version
# check answers X-App-Signature, the HMAC-SHA256 of "server|<nonce>" under the key. Without curl and python3
# to ask and check, a server is never taken for ours.
_demo_server_is_ours() {
  command -v curl >/dev/null 2>&1 && command -v python3 >/dev/null 2>&1 || return 1
  local nonce proof expected
  nonce=$(LC_ALL=C tr -dc 'a-f0-9' </dev/urandom | head -c 32)
  proof=$(curl -fsS -m 5 -D - -o /dev/null -H "X-App-Nonce: $nonce" "$LUNORA_API_URL/api?path=app/version/check" 2>/dev/null |
    tr -d '\r' | sed -n 's/^[Xx]-[Aa]pp-[Ss]ignature: *//p')
  # The key goes to python through the environment, never on a command line other users can read.
  expected=$(LUNORA_NONCE="$nonce" python3 -c 'import hashlib, hmac, os
print(hmac.new(os.environ["Lunora__LoginSigningKey"].encode(), ("server|" + os.environ["LUNORA_NONCE"]).encode(), hashlib.sha256).hexdigest())')
  [ -n "$proof" ] && [ "$proof" = "$expected" ]
}
