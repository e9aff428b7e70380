#!/usr/bin/env bash
# Publishes the game ahead-of-time compiled (NativeAOT) and checks the result as a player meets it:
# it plays three levels by itself in a window under Xvfb, and what it saves (the preferences with
# the player record, the album records) holds every key the JIT build saves in the same play.
# Opt-in: the native compile takes a minute or more, and needs gcc or clang.
#
#   bench/aot-check.sh [OUT_DIR]     (default out/aot; the executable is OUT_DIR/TraceTint)
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-out/aot}
work=$(mktemp -d /tmp/tt-aot-check-XXXXXX)
trap 'rm -rf "$work"' EXIT

dotnet publish src/TraceTint.Desktop -c Release -r linux-x64 -p:PublishAot=true -o "$out" >"$work/publish.log" 2>&1 || {
  tail -20 "$work/publish.log" >&2; echo "the NativeAOT publish failed" >&2; exit 1; }
dotnet build src/TraceTint.Desktop -c Release >"$work/build.log" 2>&1 || { tail -20 "$work/build.log" >&2; exit 1; }

play() { # NAME COMMAND...
  local name=$1; shift
  xvfb-run -a -s "-screen 0 1280x1024x24" "$@" --autoplay --levels 3 --data-dir "$work/$name" >"$work/$name.log" 2>&1 || {
    tail -20 "$work/$name.log" >&2; echo "$name: the autoplay did not win 3 levels" >&2; exit 1; }
  if grep -q '^\[Error\]' "$work/$name.log"; then grep '^\[Error\]' "$work/$name.log" >&2; echo "$name: errors were logged" >&2; exit 1; fi
}
play aot "$out/TraceTint"
play jit dotnet src/TraceTint.Desktop/bin/Release/net10.0/TraceTint.dll

# Every key of the stored preferences, of the player record inside them, and of the album records.
keys() {
  { grep -oE '\\"[A-Za-z_]+\\":|^    "[A-Za-z_]+":' "$work/$1/prefs.json"; cat "$work/$1"/album/*.json | grep -oE '^  "[A-Za-z_]+":'; } | sort -u
}
if ! diff <(keys jit) <(keys aot) >"$work/keys.diff"; then
  echo "the NativeAOT build saves other keys than the JIT build (< JIT, > NativeAOT):" >&2; cat "$work/keys.diff" >&2; exit 1
fi
echo "NativeAOT build in $out: won 3 levels, saved all $(keys aot | wc -l) keys the JIT build saves"
