#!/usr/bin/env python3
"""A read-only container registry on loopback, enough for an image builder to pull from it.

Serves a folder laid out as FOLDER/blobs/sha256:HEX (configs and layers) and FOLDER/manifests/REPOSITORY/TAG (an
OCI image manifest), under the registry API's paths: GET /v2/, and GET or HEAD of
/v2/REPOSITORY/manifests/(TAG|DIGEST) and /v2/REPOSITORY/blobs/DIGEST, each with its digest. Anything else,
pushes included, is 404 or 405. Prints the port it listens on, then serves until it is stopped.

    container-registry.py FOLDER
"""
import hashlib
import http.server
import os
import re
import sys

MANIFEST_TYPE = "application/vnd.oci.image.manifest.v1+json"
PATH = re.compile(r"^/v2/(?P<repository>[a-z0-9._/-]+)/(?P<kind>manifests|blobs)/(?P<reference>[A-Za-z0-9._:-]+)$")


class Registry(http.server.BaseHTTPRequestHandler):
    folder = ""

    def do_HEAD(self):
        self.answer(body=False)

    def do_GET(self):
        self.answer(body=True)

    def refuse(self):
        self.send_error(405, "read-only registry")

    do_POST = do_PUT = do_PATCH = do_DELETE = refuse

    def answer(self, body):
        path = self.path.split("?", 1)[0]
        if path in ("/v2", "/v2/"):
            return self.send(b"{}", "application/json", None, body)
        match = PATH.match(path)
        if not match:
            return self.send_error(404)
        repository, kind, reference = match.group("repository", "kind", "reference")
        if kind == "manifests":
            found = self.manifest(repository, reference)
            if found is None:
                return self.send_error(404, "manifest unknown")
            return self.send(found, MANIFEST_TYPE, digest_of(found), body)
        blob = os.path.join(self.folder, "blobs", reference)
        if "/" in reference or not reference.startswith("sha256:") or not os.path.isfile(blob):
            return self.send_error(404, "blob unknown")
        with open(blob, "rb") as f:
            data = f.read()
        self.send(data, "application/octet-stream", reference, body)

    def manifest(self, repository, reference):
        folder = os.path.join(self.folder, "manifests", repository)
        if not os.path.isdir(folder):
            return None
        for tag in os.listdir(folder):
            with open(os.path.join(folder, tag), "rb") as f:
                data = f.read()
            if reference in (tag, digest_of(data)):
                return data
        return None

    def send(self, data, content_type, digest, body):
        self.send_response(200)
        self.send_header("Content-Type", content_type)
        self.send_header("Content-Length", str(len(data)))
        self.send_header("Docker-Distribution-API-Version", "registry/2.0")
        if digest:
            self.send_header("Docker-Content-Digest", digest)
        self.end_headers()
        if body:
            self.wfile.write(data)

    def log_message(self, format, *args):
        sys.stderr.write("registry: " + (format % args) + "\n")


def digest_of(data):
    return "sha256:" + hashlib.sha256(data).hexdigest()


def main():
    Registry.folder = sys.argv[1]
    server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Registry)
    print(server.server_address[1], flush=True)
    server.serve_forever()


if __name__ == "__main__":
    main()
