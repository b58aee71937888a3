#!/usr/bin/env bash
# A delayed link between two network namespaces made for one benchmark run, and nginx serving a
# folder over HTTPS in one of them. This kernel has no netem: the delay comes from a VDE hub and a
# wirefilter between two tap devices, in a third namespace that holds the wire. Nothing is joined
# to the machine's own network; the traffic stays between the two ends.
#
#   link.sh up TAG DELAY_MS ROOT WORK [h2|h1]
#                                        make the namespaces TAG-srv, TAG-cli and TAG-wire, delay each
#                                        direction by DELAY_MS, serve ROOT from TAG-srv (files in WORK),
#                                        offering HTTP/2 beside HTTP/1.1 (h2, the default) or HTTP/1.1 only
#   link.sh down TAG WORK                stop everything of TAG and remove its namespaces
#
# The server is https://10.213.0.1:8443 (certificate authority WORK/ca.pem, naming that address;
# WORK/access.log has a line "PATH STATUS BODY_BYTES" per request),
# the client end is 10.213.0.2. Needs root, ip, openssl, nginx, vde_switch and wirefilter
# (bench/Latency/setup.sh installs them).
set -euo pipefail

readonly server_ip=10.213.0.1 client_ip=10.213.0.2 port=8443

up() {
    local tag=$1 delay=$2 root=$3 work=$4 protocols=${5:-h2}
    local h2=" http2"
    [ "$protocols" = h1 ] && h2=""
    local srv=$tag-srv cli=$tag-cli wire=$tag-wire
    mkdir -p "$work"
    ip netns add "$srv"
    ip netns add "$cli"
    ip netns add "$wire"
    for ns in "$srv" "$cli" "$wire"; do
        ip -n "$ns" link set lo up
    done
    # Each end's eth0 is one side of a veth pair whose other side stays in the wire namespace.
    ip -n "$wire" link add vsrv type veth peer name eth0 netns "$srv"
    ip -n "$wire" link add vcli type veth peer name eth0 netns "$cli"
    ip -n "$wire" tuntap add dev tapsrv mode tap
    ip -n "$wire" tuntap add dev tapcli mode tap
    ip -n "$wire" link add brsrv type bridge
    ip -n "$wire" link add brcli type bridge
    ip -n "$wire" link set vsrv master brsrv
    ip -n "$wire" link set tapsrv master brsrv
    ip -n "$wire" link set vcli master brcli
    ip -n "$wire" link set tapcli master brcli
    for dev in vsrv vcli tapsrv tapcli brsrv brcli; do
        ip -n "$wire" link set "$dev" up
    done
    ip -n "$srv" addr add "$server_ip/24" dev eth0
    ip -n "$cli" addr add "$client_ip/24" dev eth0
    ip -n "$srv" link set eth0 up
    ip -n "$cli" link set eth0 up
    # Static neighbours: no ARP round trip through the delay before the first packet.
    ip -n "$srv" neigh replace "$client_ip" lladdr "$(ip -n "$cli" -br link show eth0 | awk '{print $3}')" dev eth0 nud permanent
    ip -n "$cli" neigh replace "$server_ip" lladdr "$(ip -n "$srv" -br link show eth0 | awk '{print $3}')" dev eth0 nud permanent

    # The hub on the server side's tap, and the wirefilter carrying frames from it to the client
    # side's tap, delayed in each direction. wirefilter reads its standard input for commands, so
    # it gets one that never ends.
    ip netns exec "$wire" vde_switch --daemon --hub --tap tapsrv --sock "$work/hub" </dev/null >"$work/hub.log" 2>&1
    ip netns exec "$wire" setsid -f sh -c "sleep infinity | wirefilter -v '$work/hub:tap://tapcli' -d $delay" </dev/null >"$work/wirefilter.log" 2>&1

    certificates "$work"
    cat >"$work/nginx.conf" <<CONF
user root;
daemon on;
worker_processes 1;
pid $work/nginx.pid;
error_log $work/error.log warn;
events { worker_connections 512; }
http {
    # What each request was sent, for the benchmarks that count bytes: path, status, body bytes.
    log_format sent '\$request_uri \$status \$body_bytes_sent';
    access_log $work/access.log sent;
    client_body_temp_path $work/client_body;
    proxy_temp_path $work/proxy;
    fastcgi_temp_path $work/fastcgi;
    uwsgi_temp_path $work/uwsgi;
    scgi_temp_path $work/scgi;
    default_type application/octet-stream;
    sendfile on;
    tcp_nopush on;
    keepalive_requests 100000;
    keepalive_timeout 60s;
    server {
        listen $server_ip:$port ssl$h2;
        ssl_certificate $work/server.pem;
        ssl_certificate_key $work/server.key;
        ssl_protocols TLSv1.3;
        root $root;
        location / { }
    }
}
CONF
    ip netns exec "$srv" nginx -p "$work/" -e "$work/error.log" -c "$work/nginx.conf"
    # Ready once a request through the delayed link is answered.
    for _ in $(seq 1 100); do
        if ip netns exec "$cli" curl -s -o /dev/null --cacert "$work/ca.pem" "https://$server_ip:$port/"; then
            return 0
        fi
        sleep 0.1
    done
    echo "link.sh: the server did not answer across the link" >&2
    return 1
}

certificates() {
    local work=$1
    openssl req -x509 -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -days 2 -subj "/CN=HotSync Latency CA" \
        -keyout "$work/ca.key" -out "$work/ca.pem" -addext basicConstraints=critical,CA:TRUE \
        -addext keyUsage=critical,keyCertSign,cRLSign 2>/dev/null
    openssl req -newkey ec -pkeyopt ec_paramgen_curve:prime256v1 -nodes -subj "/CN=$server_ip" \
        -keyout "$work/server.key" -out "$work/server.csr" 2>/dev/null
    printf 'subjectAltName=IP:%s\nbasicConstraints=critical,CA:FALSE\nkeyUsage=critical,digitalSignature\nextendedKeyUsage=serverAuth\n' \
        "$server_ip" >"$work/server.ext"
    openssl x509 -req -in "$work/server.csr" -CA "$work/ca.pem" -CAkey "$work/ca.key" -CAcreateserial -days 1 \
        -extfile "$work/server.ext" -out "$work/server.pem" 2>/dev/null
    rm -f "$work/ca.key"
}

down() {
    local tag=$1 work=$2 ns pid
    if [ -f "$work/nginx.pid" ]; then
        kill -TERM "$(cat "$work/nginx.pid")" 2>/dev/null || true
    fi
    # Whatever still runs in the run's namespaces was started by up: the hub, the wirefilter and its
    # feeding shell, nginx's workers.
    for ns in "$tag-wire" "$tag-srv" "$tag-cli"; do
        if [ -e "/run/netns/$ns" ]; then
            for pid in $(ip netns pids "$ns"); do
                kill -TERM "$pid" 2>/dev/null || true
            done
        fi
    done
    sleep 0.3
    for ns in "$tag-wire" "$tag-srv" "$tag-cli"; do
        if [ -e "/run/netns/$ns" ]; then
            for pid in $(ip netns pids "$ns"); do
                kill -KILL "$pid" 2>/dev/null || true
            done
            ip netns delete "$ns"
        fi
    done
}

case "${1:-}" in
    up) shift; up "$@" ;;
    down) shift; down "$@" ;;
    *) echo "usage: link.sh up TAG DELAY_MS ROOT WORK [h2|h1] | link.sh down TAG WORK" >&2; exit 2 ;;
esac
