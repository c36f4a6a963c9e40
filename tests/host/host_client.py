#!/usr/bin/env python3
"""A host program that drives a running Vexel over its host channel.

It speaks the channel's line protocol (docs/host-protocol.md) with the standard library only, the way a
native host written in another language would: the token line first, then JSON requests matched to their
answers by id, with events arriving in between.

    python3 host_client.py --address 127.0.0.1:7420 --token TOKEN --model DIR --report out.json

runs a whole consultation hand-over against the view (compute the role of the customer in DIR, show it
with its two pictures, save and restore a deformation, the busy mask, several hosts at once, broken lines)
and writes what it saw as one JSON report. It checks nothing itself beyond the protocol: the report is
judged by whoever started it. Exit status 0 when the run finished, 1 when the channel failed.
"""

import argparse
import base64
import json
import os
import queue
import socket
import sys
import threading
import time


class ChannelClosed(Exception):
    pass


class HostConnection:
    """One authenticated connection: requests with ids, answers matched by id, events kept in order."""

    def __init__(self, host, port, token, timeout=120.0):
        self.sock = socket.create_connection((host, port), timeout=10.0)
        self.sock.settimeout(None)
        self.timeout = timeout
        self.answers = {}
        self.events = queue.Queue()
        self.unmatched = []
        self.closed = threading.Event()
        self._cond = threading.Condition()
        self._next_id = 0
        self._send_lock = threading.Lock()
        self._reader = threading.Thread(target=self._read_loop, daemon=True)
        self.send_line(json.dumps({"token": token}))
        self._reader.start()

    def send_line(self, text):
        self.send_bytes(text.encode("utf-8") + b"\n")

    def send_bytes(self, data):
        with self._send_lock:
            self.sock.sendall(data)

    def _read_loop(self):
        buf = b""
        try:
            while True:
                chunk = self.sock.recv(1 << 20)
                if not chunk:
                    break
                buf += chunk
                while b"\n" in buf:
                    line, buf = buf.split(b"\n", 1)
                    self._dispatch(json.loads(line.decode("utf-8")))
        except OSError:
            pass
        finally:
            self.closed.set()
            with self._cond:
                self._cond.notify_all()

    def _dispatch(self, message):
        if "event" in message:
            self.events.put(message)
            return
        with self._cond:
            if "id" in message:
                self.answers[json.dumps(message["id"])] = message
            else:
                self.unmatched.append(message)
            self._cond.notify_all()

    def new_id(self):
        with self._cond:
            self._next_id += 1
            return self._next_id

    def wait_answer(self, request_id):
        key = json.dumps(request_id)
        deadline = time.monotonic() + self.timeout
        with self._cond:
            while key not in self.answers:
                left = deadline - time.monotonic()
                if left <= 0:
                    raise TimeoutError("no answer to request %s" % key)
                if self.closed.is_set():
                    raise ChannelClosed("channel closed before answering %s" % key)
                self._cond.wait(min(left, 0.5))
            return self.answers.pop(key)

    def call(self, method, params=None, request_id=None):
        """Sends a request and returns the whole answer object ({"id", "result"} and maybe "error")."""
        if request_id is None:
            request_id = self.new_id()
        request = {"id": request_id, "method": method}
        if params is not None:
            request["params"] = params
        self.send_line(json.dumps(request, ensure_ascii=False))
        return self.wait_answer(request_id)

    def wait_unmatched(self, count, timeout=10.0):
        """Answers without an id (lines whose id could not be read), in arrival order."""
        deadline = time.monotonic() + timeout
        with self._cond:
            while len(self.unmatched) < count and time.monotonic() < deadline:
                self._cond.wait(0.2)
            taken, self.unmatched = self.unmatched[:count], self.unmatched[count:]
            return taken

    def wait_event(self, name, timeout=120.0):
        deadline = time.monotonic() + timeout
        while True:
            left = deadline - time.monotonic()
            if left <= 0:
                return None
            try:
                event = self.events.get(timeout=min(left, 0.5))
            except queue.Empty:
                if self.closed.is_set():
                    return None
                continue
            if event.get("event") == name:
                return event

    def close(self):
        try:
            self.sock.shutdown(socket.SHUT_RDWR)
        except OSError:
            pass
        self.sock.close()


def parse_address(text):
    host, _, port = text.rpartition(":")
    return host.strip("[]"), int(port)


def refused_with_wrong_token(host, port):
    """A connection with the wrong token must be closed without any answer, even to a valid request."""
    s = socket.create_connection((host, port), timeout=10.0)
    try:
        s.sendall(b'{"token": "not-the-token"}\n')
        s.sendall(b'{"id": 1, "method": "onSaveAvatar"}\n')
        s.settimeout(15.0)
        received = b""
        try:
            while True:
                chunk = s.recv(65536)
                if not chunk:
                    break
                received += chunk
        except socket.timeout:
            return {"closed": False, "received": received.decode("utf-8", "replace")}
        except ConnectionResetError:
            pass
        return {"closed": True, "received": received.decode("utf-8", "replace")}
    finally:
        s.close()


def role_summary(role_text):
    role = json.loads(role_text)
    return {
        "keys": sorted(role.keys()),
        "vertices": len(role.get("vertices", [])),
        "bones": len(role.get("bonelocalpositions", [])),
        "gender": role.get("gender"),
        "height": role.get("height"),
        "weight": role.get("weight"),
    }


def moved_deform(deform_text, bone, offset):
    """A saved set (deform, empty makeup and avatar) whose bone `bone` sits `offset` mm further along x."""
    deform = json.loads(deform_text)
    p = deform["bonelocalpositions"][bone]
    p["x"] = p["x"] + offset
    return json.dumps({"deform": deform}), p["x"]


def run(args, report):
    host, port = parse_address(args.address)

    report["wrongToken"] = refused_with_wrong_token(host, port)

    main = HostConnection(host, port, args.token)
    init = main.wait_event("InitComplete", timeout=args.init_timeout)
    report["initComplete"] = init

    mask = main.call("onShowMaskUI", {"show": True, "info": "正在生成模型"})
    report["maskShow"] = mask

    with open(os.path.join(args.model, "finalMesh.json"), encoding="utf-8") as f:
        mesh_text = f.read()
    with open(os.path.join(args.model, "retJson.json"), encoding="utf-8") as f:
        ret_text = f.read()
    started = time.monotonic()
    calc = main.call("onCalculateLowPolyFaceJson",
                     {"ldJson": mesh_text, "gender": args.gender, "height": args.height,
                      "weight": args.weight, "retJson": ret_text})
    report["calculateSeconds"] = round(time.monotonic() - started, 3)
    role_text = calc.get("result")
    report["calculate"] = {"error": calc.get("error"), "isText": isinstance(role_text, str)}
    if isinstance(role_text, str):
        report["calculate"]["role"] = role_summary(role_text)
        if args.role_out:
            with open(args.role_out, "w", encoding="utf-8") as f:
                f.write(role_text)

    pictures = {}
    for name in ("finalTexture.jpg", "postTexture.jpg"):
        with open(os.path.join(args.model, name), "rb") as f:
            pictures[name] = base64.b64encode(f.read()).decode("ascii")
    load = main.call("onLoadLowPolyFace",
                     {"roleJson": role_text or "", "textureDataWrapper": pictures["finalTexture.jpg"],
                      "postTextureDataWrapper": pictures["postTexture.jpg"]})
    report["load"] = load
    report["maskHide"] = main.call("onShowMaskUI", {"show": False, "info": ""})

    saved = main.call("onSaveDeform")
    report["save"] = {"error": saved.get("error")}
    saved_text = saved.get("result")
    if isinstance(saved_text, str) and saved_text:
        deform = json.loads(saved_text)
        report["save"]["keys"] = sorted(deform.keys())
        report["save"]["bones"] = len(deform.get("bonelocalpositions", []))
        item, moved_x = moved_deform(saved_text, args.bone, 2.0)
        report["loadDeform"] = main.call("onLoadDeform", {"deformItem": item})
        again = json.loads(main.call("onSaveDeform").get("result") or "{}")
        report["roundTrip"] = {
            "expectedX": moved_x,
            "savedX": again.get("bonelocalpositions", [{}])[args.bone].get("x"),
            "originalX": deform["bonelocalpositions"][args.bone]["x"],
        }
        # Put the customer back as computed.
        report["restore"] = main.call("onLoadDeform", {"deformItem": json.dumps({"deform": deform})})

    report["avatar"] = {
        "save": main.call("onSaveAvatar"),
        "load": main.call("onLoadAvatar", {"avatarJson": "{\"anything\": 1}"}),
        "loadEmpty": main.call("onLoadDeform", {"deformItem": ""}),
    }

    report["concurrent"] = several_hosts(host, port, args.token, main)
    report["malformed"] = malformed_lines(main)
    report["afterwards"] = main.call("onSaveAvatar")
    report["afterwardsSave"] = {"isText": isinstance(main.call("onSaveDeform").get("result"), str)}
    main.close()


def several_hosts(host, port, token, main):
    """Two more hosts join; each gets InitComplete replayed and all three call at once."""
    others = [HostConnection(host, port, token) for _ in range(2)]
    result = {"replayedInit": [o.wait_event("InitComplete", timeout=20.0) is not None for o in others]}
    hosts = [main] + others
    answers = [[] for _ in hosts]
    errors = []

    def work(index, connection):
        try:
            for round_ in range(4):
                # Ids that look alike on every connection: answers must still come back on the right one.
                tag = "host%d-%d" % (index, round_)
                a = connection.call("onSaveDeform", request_id=tag)
                b = connection.call("onLoadAvatar", {"avatarJson": tag}, request_id=[index, round_])
                answers[index].append({"id": a.get("id"), "isText": isinstance(a.get("result"), str),
                                       "error": a.get("error"), "avatarId": b.get("id"),
                                       "avatar": b.get("result")})
        except Exception as e:  # reported, not raised: the judge sees which host failed
            errors.append("%d: %r" % (index, e))

    threads = [threading.Thread(target=work, args=(i, c)) for i, c in enumerate(hosts)]
    for t in threads:
        t.start()
    for t in threads:
        t.join(timeout=120.0)
    result["answers"] = answers
    result["errors"] = errors
    result["stillConnected"] = [not o.closed.is_set() for o in others]
    for o in others:
        o.close()
    return result


def malformed_lines(connection):
    """Lines that are not requests get {"error"} answers; invalid JSON inside arguments fails on the main thread."""
    raw = [
        "this is not json",
        "[1, 2, 3]",
        "{\"id\": 51, \"method\": 7}",
        "{\"id\": 52, \"method\": \"onNoSuchThing\"}",
        "{\"id\": 53, \"method\": \"onLoadDeform\", \"params\": {\"deformItem\": 5}}",
        "{\"id\": 54, \"method\": \"onCalculateLowPolyFaceJson\", \"params\": {\"ldJson\": \"{}\"}}",
        "{\"id\": 55, \"method\": \"onLoadLowPolyFace\", \"params\": {\"roleJson\": \"{}\", "
        "\"textureDataWrapper\": \"@@not base64@@\", \"postTextureDataWrapper\": \"\"}}",
        "{\"id\": 56, \"method\": \"onShowMaskUI\", \"params\": \"show\"}",
    ]
    out = {}
    for line in raw[:2]:
        connection.send_line(line)
    # Bytes that are not UTF-8 at all.
    connection.send_bytes(b"\xff\xfe\x00{\x80\n")
    out["withoutId"] = connection.wait_unmatched(3)
    for line in raw[2:]:
        request_id = json.loads(line)["id"]
        connection.send_line(line)
        out[str(request_id)] = connection.wait_answer(request_id)
    out["badDeformJson"] = connection.call("onLoadDeform", {"deformItem": "{\"deform\": {oops"})
    out["badMeshJson"] = connection.call("onCalculateLowPolyFaceJson",
                                         {"ldJson": "{\"vertices\": [", "gender": 0, "height": 170,
                                          "weight": 60, "retJson": ""})
    return out


def main(argv):
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--address", required=True, help="HOST:PORT the view listens on")
    parser.add_argument("--token", required=True)
    parser.add_argument("--model", required=True, help="folder with finalMesh.json, retJson.json and the two pictures")
    parser.add_argument("--report", required=True, help="where the JSON report goes")
    parser.add_argument("--role-out", help="also write the computed role text here")
    parser.add_argument("--gender", type=int, default=0)
    parser.add_argument("--height", type=float, default=165.0)
    parser.add_argument("--weight", type=float, default=52.5)
    parser.add_argument("--bone", type=int, default=10, help="bone list index the deformation round trip moves")
    parser.add_argument("--init-timeout", type=float, default=120.0)
    args = parser.parse_args(argv)
    report = {}
    try:
        run(args, report)
        code = 0
    except (OSError, ChannelClosed, TimeoutError, ValueError, KeyError, IndexError) as e:
        # What was seen so far stays in the report beside the failure.
        report["failure"] = repr(e)
        code = 1
    with open(args.report, "w", encoding="utf-8") as f:
        json.dump(report, f, ensure_ascii=False, indent=1)
    return code


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
