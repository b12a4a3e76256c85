#!/usr/bin/env bash
# Puts N made-up players with display names and best times on a running server's "BestTime" board,
# for demos and screenshots of the leaderboard. Each player signs in with its own custom id, so running
# it twice with the same prefix only updates the same players.
# Usage: scripts/seed-board.sh URL [N] [PREFIX]   e.g. scripts/seed-board.sh http://127.0.0.1:5080 20
# The server allows 10 sign-ins a minute from one address by default: start it for a demo with
# --RateLimits:SignInPerAddress:Burst=100.
set -euo pipefail
url="${1:?usage: seed-board.sh URL [N] [PREFIX]}"
count="${2:-20}"
prefix="${3:-seed}"
url="${url%/}"
names=(Quickdraw Gravedigger Nightowl Deadeye Hollowpoint Ironsight Longshot Marrow Pinecone Ratchet
       Scarecrow Tallow Umber Vesper Wicklow Yarrow Zephyr Ashgrove Bramble Cinder Dunmore Ember Fathom
       Gloam Hawthorn Inkwell Juniper Kestrel Lantern Mistral)
command -v curl >/dev/null || { echo "seed-board.sh: curl is needed"; exit 1; }
field() { sed -n "s/.*\"$1\":\"\([^\"]*\)\".*/\1/p"; }
for i in $(seq 1 "$count"); do
  name="${names[$(( (i - 1) % ${#names[@]} ))]}"
  [ "$i" -gt "${#names[@]}" ] && name="$name $i"
  token=$(curl -sf -X POST "$url/v1/auth/custom" -H 'Content-Type: application/json' \
    -d "{\"customId\":\"$prefix-$i\",\"createAccount\":true}" | field sessionToken)
  [ -n "$token" ] || { echo "seed-board.sh: sign-in of player $i failed"; exit 1; }
  auth="Authorization: Bearer $token"
  curl -sf -X PUT "$url/v1/players/me/display-name" -H "$auth" -H 'Content-Type: application/json' \
    -d "{\"displayName\":\"$name\"}" >/dev/null || echo "seed-board.sh: name '$name' not taken (already someone else's?)"
  # Times from 38 s upwards with a little spread, so the board has ties and gaps like a real one.
  time=$(( 38 + i * 2 + (i * 7) % 3 ))
  curl -sf -X POST "$url/v1/players/me/statistics" -H "$auth" -H 'Content-Type: application/json' \
    -d "{\"statistics\":[{\"name\":\"BestTime\",\"value\":$time}]}" >/dev/null
done
echo "seed-board.sh: $count players on $url"
