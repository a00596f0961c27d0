#!/usr/bin/env python3
"""A loopback web server that misbehaves in one way for every path, for probing the game's clients.

usage: hostile-server.py MODE PORTFILE COUNTFILE [OTHERPORT]
MODE: status500 | redirect-loop | redirect-away | endless-chunked | big-nolength
It listens on 127.0.0.1 (a free port, written to PORTFILE), counts requests by path into COUNTFILE
(rewritten after each request), and stops by itself after 10 minutes.
"""
import http.server, json, sys, threading, time, collections

mode, portfile, countfile = sys.argv[1], sys.argv[2], sys.argv[3]
other = int(sys.argv[4]) if len(sys.argv) > 4 else 0
counts = collections.Counter()
lock = threading.Lock()

class Handler(http.server.BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"
    def log_message(self, *a): pass
    def do_GET(self):
        key = self.path.split("?")[0]
        with lock:
            counts[key] += 1
            counts["*total"] += 1
            with open(countfile, "w") as f: json.dump(counts, f)
        try:
            if mode == "status500":
                self.send_response(500); self.send_header("Content-Length", "0"); self.end_headers()
            elif mode == "redirect-loop":
                self.send_response(302); self.send_header("Location", self.path); self.send_header("Content-Length", "0"); self.end_headers()
            elif mode == "redirect-away":
                self.send_response(302); self.send_header("Location", f"http://127.0.0.1:{other}{self.path}"); self.send_header("Content-Length", "0"); self.end_headers()
            elif mode == "endless-chunked":
                self.send_response(200); self.send_header("Transfer-Encoding", "chunked"); self.end_headers()
                chunk = b"x" * 65536
                for _ in range(1024):  # at most 64 MB a request, then the chunked body ends
                    self.wfile.write(b"10000\r\n" + chunk + b"\r\n")
                self.wfile.write(b"0\r\n\r\n")
            elif mode == "big-nolength":
                self.send_response(200); self.send_header("Connection", "close"); self.end_headers()
                chunk = b"y" * 65536
                for _ in range(160): self.wfile.write(chunk)  # 10 MB, no stated length
                self.close_connection = True
        except (BrokenPipeError, ConnectionResetError):
            pass

server = http.server.ThreadingHTTPServer(("127.0.0.1", 0), Handler)
server.daemon_threads = True
with open(portfile, "w") as f: f.write(str(server.server_address[1]))
threading.Timer(600, server.shutdown).start()
server.serve_forever()
