"""A loopback FTP server for tests: one user, one root folder, port printed on stdout.

Uploads whose file name contains "refuse" are received and then answered with 451,
so a client sees the rejection only in the final reply.
"""
import argparse
import sys

from pyftpdlib.authorizers import DummyAuthorizer
from pyftpdlib.handlers import DTPHandler, FTPHandler
from pyftpdlib.servers import FTPServer


class RefusingDTP(DTPHandler):
    def handle_close(self):
        if not self._closed and self.receive and self.file_obj is not None and "refuse" in self.file_obj.name:
            self.transfer_finished = True
            self._resp = ("451 Requested action aborted: local error in processing.", lambda *a, **k: None)
            self.close()
            return
        super().handle_close()


class Handler(FTPHandler):
    dtp_handler = RefusingDTP


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--root", required=True)
    p.add_argument("--user", required=True)
    p.add_argument("--password", required=True)
    p.add_argument("--host", default="127.0.0.1")
    a = p.parse_args()
    auth = DummyAuthorizer()
    auth.add_user(a.user, a.password, a.root, perm="elradfmwMT")
    Handler.authorizer = auth
    Handler.passive_ports = None
    server = FTPServer((a.host, 0), Handler)
    print(server.socket.getsockname()[1], flush=True)
    server.serve_forever(handle_exit=True)


if __name__ == "__main__":
    sys.exit(main())
