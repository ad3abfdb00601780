#!/usr/bin/env bash
# Builds the demo game into build/demo/install: compiles its protobuf schema to the descriptor set the scripts
# register (samples/DemoGame/Lua/proto/demo.bytes, generated, not kept in git) and packs samples/DemoGame with the
# bundle builder (scripts signed with a key of this machine, made on first use). With --schema-only it stops after
# the schema, which is what development mode (./play.sh --dev) needs before it builds the folder itself.
set -euo pipefail
cd "$(dirname "$0")/.."
config=${CONFIGURATION:-Debug}
out=build/demo
source=samples/DemoGame
mkdir -p "$out"
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
protoc="$packages/google.protobuf.tools/3.36.2/tools/linux_x64/protoc"
chmod +x "$protoc"
mkdir -p "$source/Lua/proto"
# Written beside and moved over, so a running development build never reads half a descriptor set.
"$protoc" --proto_path="$source/Proto" --descriptor_set_out="$source/Lua/proto/.demo.bytes.new" demo.proto
if cmp -s "$source/Lua/proto/.demo.bytes.new" "$source/Lua/proto/demo.bytes"; then rm "$source/Lua/proto/.demo.bytes.new"
else mv "$source/Lua/proto/.demo.bytes.new" "$source/Lua/proto/demo.bytes"; fi
[ "${1:-}" = "--schema-only" ] && exit 0
dotnet build src/BundleBuilder -c "$config" -nologo -v quiet >/dev/null
builder="dotnet src/BundleBuilder/bin/$config/net10.0/GameShell.BundleBuilder.dll"
[ -f "$out/signing.key" ] || $builder keygen --out "$out/signing.key" >/dev/null
$builder build --source "$source" --out "$out/install" --sign "$out/signing.key"
