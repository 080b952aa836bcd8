#!/usr/bin/env bash
# Hot update at scale: for each size (MB, default "50 200") builds the sample content as the shipped
# version and, with that many MB of extra files (2 MB each, a bundle per file), as the next version
# for the update server; serves it with tools/LocalServer on loopback; fetches every file of the new
# version with curl, then lets the client download it (bench/HotUpdateClientRun.cs), in the same run.
# Prints per size: the builder's peak memory, curl's and the client's wall time and throughput, the
# client's peak memory and the ratio of the two throughputs. Nothing it makes is kept (a temporary folder).
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
sizes=${*:-50 200}
dotnet build tools/ContentBuilder -c Release -v q -nologo >/dev/null
dotnet build tools/LocalServer -c Release -v q -nologo >/dev/null
dotnet build bench -c Release -v q -nologo >/dev/null
builder=(dotnet "$repo/tools/ContentBuilder/bin/Release/net10.0/ContentBuilder.dll")
server=(dotnet "$repo/tools/LocalServer/bin/Release/net10.0/LocalServer.dll")
client=(dotnet "$repo/bench/bin/Release/net10.0/Bench.dll" hotupdate-client)
work=$(mktemp -d)
pid=""
cleanup() { [ -n "$pid" ] && kill "$pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
export CONTENT_CIPHER_KEY=Fc7
openssl ecparam -name prime256v1 -genkey -noout -out "$work/signing.pem" 2>/dev/null
openssl ec -in "$work/signing.pem" -pubout -out "$work/public.pem" 2>/dev/null
peak() { awk '/Maximum resident set size/ { printf "%.0f", $6 / 1024 }' "$1"; }
for mb in $sizes; do
  run="$work/$mb"
  mkdir -p "$run"
  cp -r content "$run/content"
  /usr/bin/time -v "${builder[@]}" --content "$run/content" --out "$run/shipped" --mode REL --small 1 >/dev/null 2>"$run/time-shipped"
  mkdir -p "$run/content/Extra"
  echo '{"perAsset": true}' > "$run/content/Extra/bundle.json"
  for ((i = 0; i < mb / 2; i++)); do head -c $((2 * 1024 * 1024)) /dev/urandom > "$run/content/Extra/extra_$i.bytes"; done
  /usr/bin/time -v "${builder[@]}" --content "$run/content" --out "$run/scratch" --update-out "$run/update" --mode REL --small 2 >/dev/null 2>"$run/time-update"
  rm -rf "$run/scratch"
  port=$(( 20000 + RANDOM % 20000 ))
  LOCALSERVER_LocalServer__GamePort=0 "${server[@]}" --port "$port" --content "$run/update" --key-env CONTENT_CIPHER_KEY \
    --signing-key-file "$work/signing.pem" >"$run/server.log" 2>&1 &
  pid=$!
  for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/Android/project.manifest" && break; sleep 0.2; done
  version=$(ls "$run/update" | grep -E '^[0-9]+\.[0-9]+\.[0-9]+$' | head -1)
  # the files the client fetches (those whose md5 differs from the shipped ones), one request after another
  python3 - "$run/shipped/project.manifest" "$run/update/project.manifest" "http://127.0.0.1:$port/Android/$version/" "$run/fetched" \
      > "$run/curl.cfg" 2>"$run/bytes" <<'PY'
import json, sys, urllib.parse
shipped = json.load(open(sys.argv[1]))["assets"]
assets = json.load(open(sys.argv[2]))["assets"]
changed = [n for n, a in assets.items() if shipped.get(n, {}).get("md5") != a["md5"]]
for i, n in enumerate(changed):
    print('url = "' + sys.argv[3] + "/".join(urllib.parse.quote(p) for p in n.split("/")) + '"')
    print('output = "' + sys.argv[4] + "/" + str(i) + '"')
print(sum(assets[n]["size"] for n in changed), file=sys.stderr)
PY
  bytes=$(cat "$run/bytes")
  mkdir -p "$run/fetched"
  start=$(date +%s.%N)
  curl -s --fail -K "$run/curl.cfg"
  curl_s=$(echo "$(date +%s.%N) - $start" | bc)
  rm -rf "$run/fetched"
  /usr/bin/time -v "${client[@]}" "http://127.0.0.1:$port/" "$run/shipped" "$run/persistent" "$CONTENT_CIPHER_KEY" "$work/public.pem" "${CLIENT_FPS:-60}" \
    >"$run/client.out" 2>"$run/time-client" || { cat "$run/client.out"; exit 1; }
  client_s=$(awk '/^client seconds/ { print $3 }' "$run/client.out")
  client_bytes=$(awk '/^client seconds/ { print $5 }' "$run/client.out")
  road_s=$(awk '/^client seconds/ { print $7 }' "$run/client.out")
  kill "$pid"; wait "$pid" 2>/dev/null || true; pid=""
  awk -v mb="$mb" -v bytes="$bytes" -v cs="$curl_s" -v ks="$client_s" -v kb="$client_bytes" -v rs="$road_s" \
      -v bp="$(peak "$run/time-update")" -v bs="$(peak "$run/time-shipped")" -v kp="$(peak "$run/time-client")" 'BEGIN {
    printf "%d MB extra: builder peak %d MB (shipped content alone %d MB); curl %.2f s %.0f MB/s; client download %.2f s %.0f MB/s (whole road %.2f s), peak %d MB; client/curl throughput %.2f\n",
      mb, bp, bs, cs, bytes / 1048576 / cs, ks, kb / 1048576 / ks, rs, kp, (kb / ks) / (bytes / cs) }'
  rm -rf "$run"
done
