#!/usr/bin/env bash
# Proves the leaderboard server's container image on a machine that reaches no container registry and has no
# container daemon. It makes a stand-in for .NET's aspnet base image (a Debian bookworm root from debootstrap with
# what that image carries: libicu, libssl, ca-certificates, tzdata, the user `app` (1654), the ASP.NET Core
# runtime copied from this machine's .NET, the version this SDK targets), serves it from a read-only registry on
# loopback, and builds the image with the SDK's own container support, pointed at it for this build only. Then
# it unpacks the tarball's layers (an OCI image layout) into a folder and runs the image's entrypoint there, as
# the image's user, with the image's settings and a fresh volume on /home/app as docker makes one, in a network
# namespace of its own (unshare and chroot): the server must answer /health and a sign-up (a name past ASCII, so
# ICU is there), and keep its database in the volume, the user's only.
# Exit 0 when all of that held. Needs root, debootstrap, python3 and curl, and Debian's package mirror
# (MIRROR=URL to use another); it takes a minute or two and leaves nothing behind but the Release build in
# src/MilkRun.Server/bin and obj.
#   tools/container-check.sh
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
say() { echo "container-check: $*"; }
fail() { echo "container-check: FAILED: $*" >&2; exit 1; }
[ "$(id -u)" -eq 0 ] || { echo "container-check: run it as root (debootstrap, chroot and unshare need it)" >&2; exit 2; }
for tool in debootstrap python3 curl unshare chroot dotnet; do
    command -v "$tool" >/dev/null || { echo "container-check: $tool is needed (apt-get install debootstrap curl python3)" >&2; exit 2; }
done
mirror="${MIRROR:-http://deb.debian.org/debian}"
case "$(uname -m)" in
    x86_64) arch=amd64 ;;
    aarch64) arch=arm64 ;;
    *) echo "container-check: no .NET image for $(uname -m)" >&2; exit 2 ;;
esac

work="$(mktemp -d /tmp/milkrun-container-check.XXXXXX)"
registry=""
cleanup() {
    [ -n "$registry" ] && kill "$registry" 2>/dev/null && wait "$registry" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT
trap "exit 130" INT TERM

# The runtime this SDK's builds target, which .NET's aspnet image of the same version carries.
dotnet_root="$(dirname "$(readlink -f "$(command -v dotnet)")")"
sdk="$(dotnet --version)"
runtime="$(sed -n 's:.*<BundledNETCoreAppPackageVersion>\(.*\)</BundledNETCoreAppPackageVersion>.*:\1:p' "$dotnet_root/sdk/$sdk/Microsoft.NETCoreSdk.BundledVersions.props")"
for framework in Microsoft.NETCore.App Microsoft.AspNetCore.App; do
    [ -d "$dotnet_root/shared/$framework/$runtime" ] || fail "$framework $runtime (what SDK $sdk targets) is not installed in $dotnet_root"
done
tag="${runtime%.*}"

say "making the base image: Debian bookworm and ASP.NET Core $runtime"
base="$work/base"
debootstrap --variant=minbase --include=ca-certificates,libicu72,libssl3,tzdata bookworm "$base" "$mirror" >"$work/debootstrap.log" 2>&1 \
    || { tail -20 "$work/debootstrap.log" >&2; fail "debootstrap"; }
mkdir -p "$base/usr/share/dotnet/shared"
cp -a "$dotnet_root/dotnet" "$dotnet_root/host" "$dotnet_root/LICENSE.txt" "$dotnet_root/ThirdPartyNotices.txt" "$base/usr/share/dotnet/"
for framework in Microsoft.NETCore.App Microsoft.AspNetCore.App; do
    mkdir -p "$base/usr/share/dotnet/shared/$framework"
    cp -a "$dotnet_root/shared/$framework/$runtime" "$base/usr/share/dotnet/shared/$framework/"
done
ln -s /usr/share/dotnet/dotnet "$base/usr/bin/dotnet"
chroot "$base" groupadd --gid=1654 app
chroot "$base" useradd --no-log-init --uid=1654 --gid=1654 --create-home app
rm -rf "$base"/var/cache/apt/*.bin "$base"/var/lib/apt/lists/* "$base"/var/log/* "$base"/tmp/*

# One layer, its config and an OCI manifest, laid out for the registry.
blobs="$work/registry/blobs"
mkdir -p "$blobs" "$work/registry/manifests/dotnet/aspnet"
tar --numeric-owner -C "$base" -cf "$work/layer.tar" .
diff_id="sha256:$(sha256sum "$work/layer.tar" | cut -d' ' -f1)"
gzip -n "$work/layer.tar"
layer="sha256:$(sha256sum "$work/layer.tar.gz" | cut -d' ' -f1)"
mv "$work/layer.tar.gz" "$blobs/$layer"
rm -rf "$base"
cat >"$work/config.json" <<EOF
{"architecture":"$arch","os":"linux","config":{"Env":["PATH=/usr/local/sbin:/usr/local/bin:/usr/sbin:/usr/bin:/sbin:/bin","APP_UID=1654","ASPNETCORE_HTTP_PORTS=8080","DOTNET_RUNNING_IN_CONTAINER=true","DOTNET_VERSION=$runtime","ASPNET_VERSION=$runtime"]},"rootfs":{"type":"layers","diff_ids":["$diff_id"]}}
EOF
config="sha256:$(sha256sum "$work/config.json" | cut -d' ' -f1)"
mv "$work/config.json" "$blobs/$config"
cat >"$work/registry/manifests/dotnet/aspnet/$tag" <<EOF
{"schemaVersion":2,"mediaType":"application/vnd.oci.image.manifest.v1+json","config":{"mediaType":"application/vnd.oci.image.config.v1+json","digest":"$config","size":$(stat -c %s "$blobs/$config")},"layers":[{"mediaType":"application/vnd.oci.image.layer.v1.tar+gzip","digest":"$layer","size":$(stat -c %s "$blobs/$layer")}]}
EOF

coproc REGISTRY { exec python3 "$repo/tools/container-registry.py" "$work/registry" 2>"$work/registry.log"; }
registry="$REGISTRY_PID"
read -r -t 10 port <&"${REGISTRY[0]}" || fail "the registry did not start: $(cat "$work/registry.log")"
curl -fsS "http://127.0.0.1:$port/v2/" >/dev/null || fail "the registry does not answer"
say "base image served at 127.0.0.1:$port/dotnet/aspnet:$tag"

say "building the image with the SDK's container support"
image="$work/milkrun-server.tar"
DOTNET_CONTAINER_INSECURE_REGISTRIES="127.0.0.1:$port" dotnet publish "$repo/src/MilkRun.Server" -c Release -nologo -v q \
    /t:PublishContainer -p:ContainerBaseImage="127.0.0.1:$port/dotnet/aspnet:$tag" \
    -p:ContainerArchiveOutputPath="$image" -p:PublishDir="$work/publish/" >"$work/publish.log" 2>&1 \
    || { tail -30 "$work/publish.log" >&2; fail "dotnet publish /t:PublishContainer"; }
[ -s "$image" ] || fail "no tarball at $image"
say "image tarball: $(du -h "$image" | cut -f1)"
kill "$registry" && wait "$registry" 2>/dev/null || true
registry=""

# Unpacked as a runtime would: the layers in order over one folder, the settings from the image's config.
mkdir -p "$work/archive" "$work/root"
tar -xf "$image" -C "$work/archive"
python3 - "$work/archive" "$work/root" "$work/run" <<'EOF'
import json, os, subprocess, sys
archive, root, run = sys.argv[1:4]
if os.path.exists(os.path.join(archive, "index.json")):
    # An OCI image layout: its index names the manifest, which names the config and the layers, all by digest.
    blob = lambda digest: os.path.join(archive, "blobs", *digest.split(":", 1))
    index = json.load(open(os.path.join(archive, "index.json")))
    manifest = json.load(open(blob(index["manifests"][0]["digest"])))
    layers = [blob(layer["digest"]) for layer in manifest["layers"]]
    config = json.load(open(blob(manifest["config"]["digest"])))["config"]
else:
    # docker save's layout: manifest.json names the config and the layers by path.
    manifest = json.load(open(os.path.join(archive, "manifest.json")))[0]
    layers = [os.path.join(archive, layer) for layer in manifest["Layers"]]
    config = json.load(open(os.path.join(archive, manifest["Config"])))["config"]
for layer in layers:
    names = subprocess.run(["tar", "-tf", layer], check=True, capture_output=True, text=True).stdout.split()
    if any(os.path.basename(n.rstrip("/")).startswith(".wh.") for n in names):
        sys.exit("container-check: a layer deletes files (whiteouts), which this unpacking does not do")
    subprocess.run(["tar", "--numeric-owner", "-xpf", layer, "-C", root], check=True)
os.makedirs(run)
with open(os.path.join(run, "command"), "w") as f:
    f.write("\0".join((config.get("Entrypoint") or []) + (config.get("Cmd") or [])))
with open(os.path.join(run, "env"), "w") as f:
    f.write("\0".join(config.get("Env") or []))
for name, value in [("user", config.get("User", "")), ("workdir", config.get("WorkingDir", "/")),
                    ("ports", " ".join(config.get("ExposedPorts", {}))), ("volumes", " ".join(config.get("Volumes") or {}))]:
    with open(os.path.join(run, name), "w") as f:
        f.write(value)
print("container-check: the image runs", " ".join((config.get("Entrypoint") or []) + (config.get("Cmd") or [])),
      "as user", repr(config.get("User", "")), "in", config.get("WorkingDir", "/"), "exposing", " ".join(config.get("ExposedPorts", {})))
for variable in config.get("Env") or []:
    print("container-check:   " + variable)
EOF

# A fresh named volume on the data's folder, as docker or podman make one: a copy of what the image holds there,
# with its owner and mode (the image's user owns its home; a folder the image lacks would be root's).
volume_at=/home/app
[ -d "$work/root$volume_at" ] || fail "the image has no $volume_at for the data's volume"
volume="$work/volume"
cp -a "$work/root$volume_at" "$volume"
user="$(cat "$work/run/user")"
[ -n "$user" ] && [ "$user" != 0 ] && [ "$user" != root ] || fail "the image runs as root"

say "starting the image's entrypoint in a namespace of its own"
export work volume volume_at user
unshare --net --mount --pid --fork --mount-proc bash -euo pipefail <<'EOF'
root="$work/root"
ip link set lo up
mount -t proc proc "$root/proc"
mount -t tmpfs -o mode=755 dev "$root/dev"
for device in "null 1 3" "zero 1 5" "full 1 7" "random 1 8" "urandom 1 9" "tty 5 0"; do
    set -- $device
    mknod -m 666 "$root/dev/$1" c "$2" "$3"
done
mkdir "$root/dev/shm" && mount -t tmpfs -o mode=1777 shm "$root/dev/shm"
mount --bind "$volume" "$root$volume_at"
mapfile -d '' -t command <"$work/run/command"
mapfile -d '' -t environment <"$work/run/env"
workdir="$(cat "$work/run/workdir")"
uid="${user%%:*}"
gid="$(awk -F: -v u="$uid" '$3 == u || $1 == u { print $4 }' "$root/etc/passwd")"
chroot --userspec="$uid:${gid:-0}" "$root" /usr/bin/env -i HOME="$volume_at" HOSTNAME=milkrun "${environment[@]}" \
    /bin/sh -c 'cd "$0" && exec "$@"' "$workdir" "${command[@]}" >"$work/server.log" 2>&1 &
server=$!
stop() { kill -TERM "$server" 2>/dev/null || true; wait "$server" 2>/dev/null || true; }
trap stop EXIT
for _ in $(seq 1 120); do
    curl -fsS -o /dev/null http://127.0.0.1:8080/health 2>/dev/null && break
    kill -0 "$server" 2>/dev/null || { cat "$work/server.log" >&2; echo "container-check: FAILED: the server stopped while starting" >&2; exit 1; }
    sleep 0.5
done
health="$(curl -fsS http://127.0.0.1:8080/health)" || { cat "$work/server.log" >&2; echo "container-check: FAILED: no /health on port 8080" >&2; exit 1; }
echo "container-check: GET /health -> $health"
[ "$(awk '/^Uid:/ { print $2 }' "/proc/$server/status")" = "$uid" ] || { echo "container-check: FAILED: the server does not run as $uid" >&2; exit 1; }
# A name past ASCII: its checks need ICU in the image.
signup="$(curl -fsS -H 'Content-Type: application/json' -d '{"name":"José"}' http://127.0.0.1:8080/api/players)" \
    || { cat "$work/server.log" >&2; echo "container-check: FAILED: sign-up" >&2; exit 1; }
token="$(python3 -c 'import json, sys; print(json.loads(sys.argv[1])["token"])' "$signup")"
me="$(curl -fsS -H "Authorization: Bearer $token" http://127.0.0.1:8080/api/players/me)"
echo "container-check: POST /api/players -> signed up; GET /api/players/me -> $me"
case "$me" in *'"José"'*) ;; *) echo "container-check: FAILED: the player is not José" >&2; exit 1 ;; esac
stop
trap - EXIT
EOF
database="$(find "$volume" -name leaderboard-server.db)"
[ -n "$database" ] || fail "no database in the volume"
[ "$(stat -c '%u %a' "$database")" = "${user%%:*} 600" ] || fail "the database is $(stat -c '%u %a' "$database"), not the user's only"
say "the database is in the volume: ${database#"$volume"} (owner ${user%%:*}, mode 600)"
say "proved: the image built by the SDK from a base image like .NET's starts the server as user $user on 8080, answers /health and a sign-up, keeps its data in the volume"
