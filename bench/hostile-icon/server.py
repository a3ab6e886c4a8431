# A stand-in sync server on 127.0.0.1 ports 7538 (sync) and 80 (pictures) that promotes two apps whose icon is
# the one picture file given: configuration, activation and uploads answered as the game expects.
import http.server, json, sys, threading, urllib.parse
ICON = sys.argv[1]
CONFIG = {"state":"success","type":1,"CongfigVersion":2,"iosid":"","updateVer":7,"Submit_Cha":1,"InAdShow":1,
          "TuiRate":10,"TuiIcon":"hugeapp","TuiAppId":"huge.app","IAd_Show":0,"IAd_Unit":"",
          "FlowTuiIcon":"hugeflow","FlowTuiAppleId":"huge.flow"}
class H(http.server.BaseHTTPRequestHandler):
    def log_message(self, *a): sys.stderr.write("%s %s\n" % (self.command, self.path))
    def send(self, body, ctype):
        self.send_response(200); self.send_header("Content-Type", ctype); self.send_header("Content-Length", str(len(body))); self.end_headers(); self.wfile.write(body)
    def do_HEAD(self):
        self.send_response(200); self.send_header("Content-Length","0"); self.end_headers()
    def do_GET(self):
        if self.path.startswith("/images/icon/"): self.send(open(ICON,"rb").read(), "image/png")
        else: self.send(b"{}", "application/json")
    def do_POST(self):
        n = int(self.headers.get("Content-Length","0")); form = urllib.parse.parse_qs(self.rfile.read(n).decode())
        st = form.get("synctype",[""])[0]
        if st == "branddata": r = CONFIG
        elif "gems" in form: r = {"state":"success"}
        else: r = {"state":"success","type":0}
        self.send(json.dumps(r).encode(), "application/json")
for port in (7538, 80):
    s = http.server.ThreadingHTTPServer(("127.0.0.1", port), H)
    threading.Thread(target=s.serve_forever, daemon=True).start()
threading.Event().wait()
