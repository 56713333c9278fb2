#!/usr/bin/env python3
"""A hostile hosted database for measure.sh: serves the bundled pages over http, streams "Sprites"
and "Games", then floods "Sprites" with puts. Usage: flood-server.py PORT RATE PAGES_DIR, where RATE
is puts a second (0: none, -1: as fast as the socket takes them). GET /stats tells what was sent."""
import sys, json, time, threading, os
from http.server import ThreadingHTTPServer, BaseHTTPRequestHandler

port = int(sys.argv[1]); rate = float(sys.argv[2]); pages_dir = sys.argv[3]
pages = sorted(f for f in os.listdir(pages_dir) if f.endswith('.png'))
base = f"http://127.0.0.1:{port}/pages/"
sprites = [base + p for p in pages]
games = [{"Icon": base + pages[0], "Title": "Zoo", "Link": "https://example.org/zoo"}]
sent = {"events": 0, "streams": 0}
lock = threading.Lock()

class H(BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"
    def log_message(self, *a): pass
    def do_GET(self):
        if self.path.startswith("/pages/"):
            data = open(os.path.join(pages_dir, os.path.basename(self.path)), "rb").read()
            self.send_response(200); self.send_header("Content-Type", "image/png"); self.send_header("Content-Length", str(len(data))); self.end_headers(); self.wfile.write(data); return
        if self.path.startswith("/stats"):
            body = json.dumps(sent).encode(); self.send_response(200); self.send_header("Content-Length", str(len(body))); self.end_headers(); self.wfile.write(body); return
        child = self.path.split("?")[0].strip("/").removesuffix(".json")
        value = sprites if child == "Sprites" else games
        self.send_response(200); self.send_header("Content-Type", "text/event-stream"); self.send_header("Cache-Control", "no-cache"); self.end_headers()
        with lock: sent["streams"] += 1
        try:
            self.wfile.write(f"event: put\ndata: {json.dumps({'path': '/', 'data': value})}\n\n".encode()); self.wfile.flush()
            if child != "Sprites" or rate == 0:
                while True: time.sleep(30); self.wfile.write(b"event: keep-alive\ndata: null\n\n"); self.wfile.flush()
            i = 0
            while True:
                if rate < 0:   # unlimited: write in chunks of 500 events
                    chunk = "".join(f"event: put\ndata: {json.dumps({'path': f'/{(i + k) % len(sprites)}', 'data': sprites[(i + k + 1) % len(sprites)]})}\n\n" for k in range(500))
                    self.wfile.write(chunk.encode()); n = 500
                else:
                    self.wfile.write(f"event: put\ndata: {json.dumps({'path': f'/{i % len(sprites)}', 'data': sprites[(i + 1 + (i // len(sprites))) % len(sprites)]})}\n\n".encode()); n = 1
                    time.sleep(1 / rate)
                self.wfile.flush(); i += n
                with lock: sent["events"] += n
        except (BrokenPipeError, ConnectionResetError): pass

class S(ThreadingHTTPServer):
    daemon_threads = True
    def handle_error(self, request, client_address): pass
S(("127.0.0.1", port), H).serve_forever()
