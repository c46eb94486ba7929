# Sourced by run.sh: the login signing key shared by the app and the server, and the demo API server
# on http://127.0.0.1:5080 that the app talks to. (Needs scripts/common.sh.)
#
#   ensure_signing_key   creates the key on first run (${XDG_CONFIG_HOME:-~/.config}/lunora/signing.key,
#                        mode 0600) and exports it to both sides as Lunora__LoginSigningKey
#   start_demo_server    builds the server, starts "serve --demo" in the background, waits until it answers,
#                        and prints the demo account and the clinic portal's demo nurse when they were just created
#   stop_demo_server     stops it

LUNORA_API_URL="http://127.0.0.1:5080"
lunora_api_pid=""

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

# True once the server answers its version check.
_demo_server_answers() {
  if command -v curl >/dev/null 2>&1; then
    curl -fsS -o /dev/null "$LUNORA_API_URL/api?path=app/version/check" 2>/dev/null
  else
    (exec 3<>/dev/tcp/127.0.0.1/5080) 2>/dev/null
  fi
}
