#!/usr/bin/env bash
# Records the replays under tests/Replays again with the game as it is now. Run it after
# changing the rules on purpose (content that plays, or the rules' code with its version
# raised): the replay tests then guard the new rules. Each line below is one replay: its
# file name and the options it was played with.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/Gunwright.Desktop
while read -r name options; do
  [ -z "$name" ] && continue
  data=$(mktemp -d)
  # shellcheck disable=SC2086
  "$exe" --headless --data-dir "$data" --record "tests/Replays/$name.replay" $options >/dev/null 2>&1
  rm -rf "$data"
  "$exe" --headless --replay "tests/Replays/$name.replay" 2>/dev/null | grep '^replayed' | sed "s/^/$name: /"
done <<'LIST'
autoplay_three_levels --autoplay --levels 3 --seed 11
idle_first_level --autoplay=idle --levels 1 --seed 12
LIST
